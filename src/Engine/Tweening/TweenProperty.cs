namespace Engine.Tweening;

/// <summary>The value a tween drives. Vector values travel as the first components of a 4-vector.</summary>
public enum TweenProperty
{
    Position,
    LocalPosition,
    LocalScale,
    /// <summary>World rotation as euler degrees.</summary>
    Rotation,
    /// <summary>Local rotation as euler degrees.</summary>
    LocalRotation,
    /// <summary>The colour of the object's <see cref="ITweenColorTarget"/> (r, g, b, a).</summary>
    Color,
    /// <summary>The alpha of the object's <see cref="ITweenColorTarget"/> (x).</summary>
    Alpha,
    /// <summary>The anchored position of the object's rect transform (x, y).</summary>
    AnchoredPosition,
}
