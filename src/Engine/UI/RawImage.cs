/*
 * Draws one quad spanning the element's rectangle, textured with the part of the texture that
 * uvRect selects.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Shows any texture, a camera's render texture included, over the rectangle with a UV window.</summary>
public class RawImage : Graphic
{
    [SerializedField] private Texture? texture;
    [SerializedField] private Rect uvRect = new(0, 0, 1, 1);

    /// <summary>
    /// Compared by reference, so assigning the same texture again triggers no rebuild.
    /// </summary>
    public Texture? Texture { get => texture; set { if (!ReferenceEquals(texture, value)) { texture = value; SetVerticesDirty(); SetMaterialDirty(); } } }

    /// <summary>
    /// A destroyed texture reads as null here although the field still refers to it.
    /// </summary>
    public override Texture? MainTexture => texture is { IsDestroyed: false } ? texture : null;

    protected override void OnPopulateMesh(VertexList vertices)
    {
        var r = RectTransform.Rect;
        vertices.AddRect(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), Color,
            new Vector2(uvRect.xMin, uvRect.yMin), new Vector2(uvRect.xMax, uvRect.yMax));
    }
}
