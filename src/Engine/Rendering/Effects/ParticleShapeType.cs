namespace Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of the radius at the apex, outward within the half-angle around +Z.</summary>
    Cone,
    /// <summary>Inside a sphere of the radius, away from its centre.</summary>
    Sphere,
    /// <summary>Inside a box of the size, along +Z.</summary>
    Box,
    /// <summary>On a disc of the radius in the XZ plane, outward from its centre.</summary>
    Circle,
}
