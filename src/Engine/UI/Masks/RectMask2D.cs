using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle (intersected with any rectangle mask above): fragments
/// outside are not drawn and pointer hits outside do not count. Costs no stencil and no extra draw.
/// </summary>
public sealed class RectMask2D : Component, IClipper
{
    /// <summary>Insets of the clip from the rectangle: left, bottom, right, top.</summary>
    public Vector4 padding;

    public Rect? Clip(RectTransform rect, Rect localRect, Rect? current, int stencil, Matrix4x4 rootFromWorld, out int childStencil)
    {
        childStencil = stencil;
        var r = new Rect(localRect.x + padding.X, localRect.y + padding.Y,
            localRect.width - padding.X - padding.Z, localRect.height - padding.Y - padding.W);
        var m = Transform.LocalToWorld * rootFromWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        if (current is { } outer)
        {
            min = Vector2.Max(min, new Vector2(outer.xMin, outer.yMin));
            max = Vector2.Min(max, new Vector2(outer.xMax, outer.yMax));
        }
        max = Vector2.Max(max, min);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
