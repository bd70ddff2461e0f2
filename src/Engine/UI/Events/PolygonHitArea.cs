using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A 2D polygon hit area in its object's local x-y plane (points in local units, plus an offset). As a hit
/// filter it lets pointer hits on the graphics of its object (and below) count only inside the polygon;
/// hit filters of widgets may also ask it about a world point.
/// </summary>
public sealed class PolygonHitArea : Component, IRaycastFilter
{
    public Vector2[] points = [];

    public Vector2 offset;

    /// <summary>Whether the world point's projection on the object's plane lies inside the polygon (even-odd rule).</summary>
    public bool OverlapPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return Contains(new Vector2(local.X, local.Y) - offset);
    }

    public bool IsRaycastLocationValid(Vector2 screen, Rendering.Camera? camera) =>
        UiGeometry.ScreenPointToWorldOnPlane(Transform, screen, camera, out var world) && OverlapPoint(world);

    public bool Contains(Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
