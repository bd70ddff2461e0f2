using Engine.Core;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Casts rays against the enabled hit shapes of the running engine.</summary>
public sealed class RayCaster
{
    /// <summary>Every layer but the one named "Ignore Raycast".</summary>
    public const int DefaultLayers = ~(1 << 2);

    private readonly List<HitShape> _shapes = new();

    public int ShapeCount => _shapes.Count;

    internal void Add(HitShape shape)
    {
        if (!_shapes.Contains(shape)) _shapes.Add(shape);
    }

    internal void Remove(HitShape shape) => _shapes.Remove(shape);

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
