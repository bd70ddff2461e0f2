using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Casts rays against the enabled hit shapes of the running engine.</summary>
public sealed class RayCaster
{
    /// <summary>Every layer but the one named "Ignore Raycast".</summary>
    public const int DefaultLayers = ~(1 << 2);

    private readonly List<HitShape> _shapes = new();
    private readonly List<HitShape2D> _shapes2D = new();

    public int ShapeCount => _shapes.Count;

    internal void Add(HitShape shape)
    {
        if (!_shapes.Contains(shape)) _shapes.Add(shape);
    }

    internal void Remove(HitShape shape) => _shapes.Remove(shape);

    internal void Add(HitShape2D shape)
    {
        if (!_shapes2D.Contains(shape)) _shapes2D.Add(shape);
    }

    internal void Remove(HitShape2D shape) => _shapes2D.Remove(shape);

    /// <summary>
    /// Every flat shape that the 2D ray (in the XY plane) meets, nearest first; equal distances keep the order
    /// in which shapes were enabled. The direction is normalised first, so distances are world lengths; a zero
    /// direction finds the shapes that contain the origin.
    /// </summary>
    public List<RayHit2D> CastAll2D(Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers)
    {
        var hits = new List<RayHit2D>();
        direction = direction.LengthSquared() < 1e-24f ? Vector2.Zero : Vector2.Normalize(direction);
        foreach (var shape in _shapes2D)
        {
            if (!InMask(shape.SceneObject, layerMask)) continue;
            if (shape.Intersect(origin, direction, maxDistance, out var hit)) hits.Add(hit);
        }
        return hits.OrderBy(h => h.Distance).ToList();
    }

    /// <summary>Every hit along the ray, nearest first; equal distances keep the order in which shapes were enabled.</summary>
    public List<RayHit> CastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers)
    {
        var hits = new List<RayHit>();
        foreach (var shape in _shapes)
        {
            if (!InMask(shape.SceneObject, layerMask)) continue;
            if (shape.Intersect(ray, maxDistance, out var hit)) hits.Add(hit);
        }
        // OrderBy is stable, so ties keep the shapes' order.
        return hits.OrderBy(h => h.Distance).ToList();
    }

    /// <summary>The nearest hit along the ray.</summary>
    public bool Cast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers)
    {
        hit = default;
        var found = false;
        foreach (var shape in _shapes)
        {
            if (!InMask(shape.SceneObject, layerMask)) continue;
            if (shape.Intersect(ray, maxDistance, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    private static bool InMask(SceneObject obj, int layerMask) => (layerMask & (1 << obj.Layer)) != 0;
}
