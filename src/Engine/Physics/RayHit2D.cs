using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Where a 2D ray met a flat shape: the point in the XY plane and the distance along the ray.</summary>
public readonly record struct RayHit2D(HitShape2D Shape, Vector2 Point, float Distance)
{
    public SceneObject SceneObject => Shape.SceneObject;
}
