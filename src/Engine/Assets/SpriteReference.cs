/*
 * Reshapes an already loaded sprite by the options in its JSON reference: each option given
 * replaces the sprite's value, and the result is a new sprite over the same texture, or the same
 * instance when no option applies.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// The sprite options a template's sprite reference may carry next to its texture:
/// <c>{"asset": "panel", "rect": [x, y, w, h], "pivot": [x, y], "border": [left, bottom, right, top],
/// "pixelsPerUnit": 100, "tightMesh": true}</c> (rect and border in texture pixels from the bottom-left).
/// </summary>
internal static class SpriteReference
{
    public static Sprite Shape(Sprite sprite, JsonElement json)
    {
        var hasRect = json.TryGetProperty("rect", out var rectJson);
        var hasPivot = json.TryGetProperty("pivot", out var pivotJson);
        var hasBorder = json.TryGetProperty("border", out var borderJson);
        var hasPpu = json.TryGetProperty("pixelsPerUnit", out var ppuJson);
        // Only a literal true counts, so "tightMesh": false is the same as leaving it out and does
        // not by itself cause a new sprite.
        var tight = json.TryGetProperty("tightMesh", out var tightJson) && tightJson.ValueKind == JsonValueKind.True;
        if (!hasRect && !hasPivot && !hasBorder && !hasPpu && !tight) return sprite;
        var texture = sprite.Texture;
        var rect = sprite.Rect;
        if (hasRect)
        {
            var r = FieldValueReader.Floats(rectJson, 4, 4);
            rect = new Rect(r[0], r[1], r[2], r[3]);
            // Touching the texture's edge is allowed: on a 64x64 texture [32, 0, 32, 64] ends at x
            // 64 and passes, while [40, 0, 32, 64] ends at 72 and throws.
            if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
                throw new AssetFormatException($"sprite rect {rect} is not inside the {texture.Width}x{texture.Height} texture");
        }
        var pivot = sprite.Pivot;
        if (hasPivot)
        {
            var p = FieldValueReader.Floats(pivotJson, 2, 2);
            pivot = new Vector2(p[0], p[1]);
        }
        var border = Vector4.Zero;
        if (hasBorder)
        {
            var b = FieldValueReader.Floats(borderJson, 4, 4);
            border = new Vector4(b[0], b[1], b[2], b[3]);
            // Measured against the rect settled above, so the rect must be read first; on a 100
            // wide rect, left 60 with right 40 fits and 60 with 41 throws.
            if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
                throw new AssetFormatException($"sprite border {border} does not fit the {rect.width}x{rect.height} sprite");
        }
        var ppu = hasPpu ? ppuJson.GetSingle() : sprite.PixelsPerUnit;
        var shaped = new Sprite(texture, rect, pivot, sprite.Name, ppu, border);
        if (tight) shaped.GenerateTightMesh();
        return shaped;
    }
}
