namespace Engine.Animation;

/// <summary>The transform value a clip track drives.</summary>
public enum ClipChannel
{
    LocalPosition,

    /// <summary>Keys are quaternions (x, y, z, w), blended by spherical interpolation.</summary>
    LocalRotation,

    LocalScale,
}
