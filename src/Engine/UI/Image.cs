/*
 * Turns a sprite, or plain colour without one, into the vertex list that Graphic.Rebuild asks for,
 * and reports sizes to the layout system. Property setters only store the value and set dirty
 * flags; the geometry is made later, when the rebuild calls OnPopulateMesh, which picks a shape by
 * image type. PixelsPerUnit is shared by both halves: it scales the sliced and tiled grids and
 * converts sprite pixels to layout units. It depends on the canvas assigned by the last UI pass.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Shows a sprite: simple, nine-sliced, tiled or filled; or plain colour without a sprite.</summary>
public class Image : Graphic, ILayoutElement
{
    [SerializedField] private Sprite? sprite;
    [SerializedField] private ImageType type = ImageType.Simple;
    [SerializedField] private bool preserveAspect;
    [SerializedField] private bool fillCenter = true;
    [SerializedField] private FillMethod fillMethod = FillMethod.Radial360;
    [SerializedField] private float fillAmount = 1f;
    [SerializedField] private bool fillClockwise = true;
    [SerializedField] private int fillOrigin;
    [SerializedField] private bool useSpriteMesh;
    [SerializedField] private float pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Marks material and layout dirty as well as vertices, because the texture and the preferred
    /// size both come from the sprite.
    /// </summary>
    public Sprite? Sprite { get => sprite; set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetAllDirty(); } } }

    public ImageType Type { get => type; set { if (type != value) { type = value; SetVerticesDirty(); } } }

    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } } }

    public bool FillCenter { get => fillCenter; set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } } }

    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } } }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // NaN is caught first because Math.Clamp would pass it through, and NaN never equals
            // itself, so the check below could not stop repeated rebuilds. For example, 1.4
            // becomes 1 and NaN becomes 0.
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fillAmount == v) return;
            fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>
    /// Stored unchecked; its meaning depends on the fill method, so 1 is the right for Horizontal
    /// but the top for Vertical.
    /// </summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>A simple image draws the sprite's own mesh (a tight polygon) instead of a quad.</summary>
    public bool UseSpriteMesh { get => useSpriteMesh; set { if (useSpriteMesh != value) { useSpriteMesh = value; SetVerticesDirty(); } } }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps zero and negative values out of a factor that the layout sizes
        // divide by.
        set { pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); }
    }

    public override Texture? MainTexture => sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit (the sprite's pixels per unit over the canvas's reference, times the multiplier).</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Before a UI pass has assigned a canvas, the reference falls back to 100. With a
            // sprite at 200 pixels per unit and a multiplier of 1 the result is 2, so a sprite 64
            // pixels wide prefers 32 units.
            var reference = Canvas?.RootCanvas.referencePixelsPerUnit ?? 100f;
            var spritePpu = sprite?.PixelsPerUnit ?? 100f;
            return spritePpu / MathF.Max(reference, 0.0001f) * MathF.Max(pixelsPerUnitMultiplier, 0.01f);
        }
    }

    public bool HasBorder => sprite is { } s && s.Border != Vector4.Zero;

    protected override void OnPopulateMesh(VertexList vertices)
    {
        var rect = RectTransform.Rect;
        var uv = sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
        switch (type)
        {
            // A sliced image without a border falls through to the default case and is drawn as a
            // simple one. HasBorder also proves that the sprite is not null.
            case ImageType.Sliced when HasBorder:
                ImageMesh.Grid(vertices, rect, sprite!, Color, PixelsPerUnit, fillCenter, tiled: false);
                break;
            case ImageType.Tiled when sprite is not null:
                ImageMesh.Grid(vertices, rect, sprite, Color, PixelsPerUnit, fillCenter, tiled: true);
                break;
            case ImageType.Filled:
                ImageMesh.Filled(vertices, Aspect(rect), uv, Color, fillMethod, fillAmount, fillOrigin, fillClockwise);
                break;
            default:
                var r = Aspect(rect);
                if (useSpriteMesh && sprite is not null) ImageMesh.SpriteMesh(vertices, r, sprite, Color);
                else vertices.AddRect(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), Color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    // The largest rectangle of the sprite's aspect inside the element's, placed by the pivot.
    private Rect Aspect(Rect rect)
    {
        // Both heights are divisors below, so a zero or negative one leaves the rectangle
        // unchanged.
        if (!preserveAspect || sprite is null || sprite.Rect.height <= 0 || rect.height <= 0) return rect;
        var spriteRatio = sprite.Rect.width / sprite.Rect.height;
        var rectRatio = rect.width / rect.height;
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider, so the width is kept and the height shrinks. A 200 by
        // 100 sprite in a 100 by 100 rectangle gets height 50, and a pivot Y of 0.5 raises it by
        // 25.
        if (spriteRatio > rectRatio)
        {
            var h = rect.width / spriteRatio;
            return new Rect(rect.x, rect.y + (rect.height - h) * pivot.Y, rect.width, h);
        }
        var w = rect.height * spriteRatio;
        return new Rect(rect.x + (rect.width - w) * pivot.X, rect.y, w, rect.height);
    }

    // ---- layout ------------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }

    /// <summary>
    /// Nothing to prepare: the size properties below compute their values whenever they are read.
    /// </summary>
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Sliced and tiled images need room for their two side borders: 10 and 10 pixels at 2 pixels
    /// per unit give 10 units.
    /// </summary>
    public float minWidth => type is ImageType.Sliced or ImageType.Tiled && sprite is not null ? (sprite.Border.X + sprite.Border.Z) / PixelsPerUnit : 0;

    /// <summary>
    /// Sliced and tiled images ask for no more than their borders, while the other types ask for
    /// the sprite's full width.
    /// </summary>
    public float preferredWidth => sprite is null ? 0 : type is ImageType.Sliced or ImageType.Tiled ? minWidth : sprite.Rect.width / PixelsPerUnit;

    public float flexibleWidth => -1;

    public float minHeight => type is ImageType.Sliced or ImageType.Tiled && sprite is not null ? (sprite.Border.Y + sprite.Border.W) / PixelsPerUnit : 0;

    public float preferredHeight => sprite is null ? 0 : type is ImageType.Sliced or ImageType.Tiled ? minHeight : sprite.Rect.height / PixelsPerUnit;

    public float flexibleHeight => -1;

    public int layoutPriority => 0;
}
