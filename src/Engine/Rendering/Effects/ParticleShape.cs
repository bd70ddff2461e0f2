using System.Numerics;

namespace Engine.Rendering;

/// <summary>The emission shape of a particle system, in its object's frame.</summary>
public sealed class ParticleShape
{
    public ParticleShapeType type = ParticleShapeType.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;

    public float radius = 1f;

    /// <summary>Edge lengths of the box.</summary>
    public Vector3 box = Vector3.One;

    /// <summary>Emit from the surface (or rim) only instead of the whole volume.</summary>
    public bool surfaceOnly;
}
