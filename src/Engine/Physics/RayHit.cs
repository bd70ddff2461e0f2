using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Where a ray met a shape: the world point, the surface normal and the distance from the ray's origin.</summary>
public readonly record struct RayHit(HitShape Shape, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Shape.SceneObject;

    public Transform Transform => Shape.Transform;
}
