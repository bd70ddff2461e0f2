using System.Numerics;
using System.Text;
using Engine.Logging;
using Engine.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws text with a CJK-capable font: glyphs of the texts drawn are rasterised into an atlas as they first
/// appear, and the atlas texture is uploaded again only when it gained glyphs. Without a font it falls
/// back to the library's built-in Latin font.
/// </summary>
internal sealed class GuiText : IDisposable
{
    private readonly GlyphAtlas? _atlas;
    private byte[] _rgba = [];
    private Raylib_cs.Texture2D _texture;
    private int _uploadedVersion = -1;

    public GuiText()
    {
        var path = FontLocator.FindCjkFont();
        if (path is null) return;
        var face = FontFace.Load(path, out var error);
        if (face is null)
        {
            ConsoleLog.Warning($"window: {error}; texts use the built-in Latin font");
            return;
        }
        _atlas = new GlyphAtlas(face);
    }

    /// <summary>Draws text from the top-left corner of the area, wrapping at its right edge.</summary>
    public void Draw(string text, Engine.Core.Rect area, int fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (_atlas is null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(area.x, area.y), fontSize, 1, color);
            return;
        }
        var (ascent, descent, gap) = _atlas.Font.VerticalMetrics(fontSize);
        var lineHeight = ascent - descent + gap;
        // Rasterise first, upload once, then draw: the atlas may start over while glyphs are added.
        foreach (var rune in text.EnumerateRunes()) _atlas.GetGlyph(rune.Value, fontSize);
        Upload();
        float penX = area.x, baseline = area.y + ascent;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                penX = area.x;
                baseline += lineHeight;
                continue;
            }
            var g = _atlas.GetGlyph(rune.Value, fontSize);
            if (penX + g.Advance > area.xMax && penX > area.x && area.width > 0)
            {
                penX = area.x;
                baseline += lineHeight;
            }
            if (g.Width > 0)
            {
                var src = new Rectangle(g.AtlasX, g.AtlasY, g.Width, g.Height);
                var dst = new Rectangle(MathF.Round(penX + g.OffsetX), MathF.Round(baseline + g.OffsetY), g.Width, g.Height);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, color);
            }
            penX += g.Advance;
        }
    }

    /// <summary>Width of the longest line, in pixels.</summary>
    public float Measure(string text, int fontSize)
    {
        if (_atlas is null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, 1).X;
        float widest = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                line = 0;
                continue;
            }
            line += _atlas.GetGlyph(rune.Value, fontSize).Advance;
            widest = MathF.Max(widest, line);
        }
        return widest;
    }

    private unsafe void Upload()
    {
        if (_atlas is null || _uploadedVersion == _atlas.Version) return;
        var size = _atlas.Size;
        if (_rgba.Length != size * size * 4) _rgba = new byte[size * size * 4];
        var coverage = _atlas.Bitmap;
        for (var i = 0; i < coverage.Length; i++)
        {
            var o = i * 4;
            _rgba[o] = _rgba[o + 1] = _rgba[o + 2] = 255;
            _rgba[o + 3] = coverage[i];
        }
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = _rgba)
        {
            if (_texture.Id == 0)
            {
                var id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
                _texture = new Raylib_cs.Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            else
            {
                Rlgl.UpdateTexture(_texture.Id, 0, 0, size, size, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        _uploadedVersion = _atlas.Version;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        _texture = default;
        _atlas?.Font.Dispose();
    }
}
