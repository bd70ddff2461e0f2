using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Starts tweens on scene objects; each runs on the object's <see cref="TweenHost"/>.</summary>
public static class Tweens
{
    public static Tween Move(SceneObject obj, Vector3 to, float duration) => Start(obj, TweenProperty.Position, new Vector4(to, 0), duration);

    public static Tween LocalMove(SceneObject obj, Vector3 to, float duration) => Start(obj, TweenProperty.LocalPosition, new Vector4(to, 0), duration);

    public static Tween Scale(SceneObject obj, Vector3 to, float duration) => Start(obj, TweenProperty.LocalScale, new Vector4(to, 0), duration);

    /// <summary>Turns the world rotation to the euler degrees.</summary>
    public static Tween Rotate(SceneObject obj, Vector3 eulerDegrees, float duration) => Start(obj, TweenProperty.Rotation, new Vector4(eulerDegrees, 0), duration);

    public static Tween LocalRotate(SceneObject obj, Vector3 eulerDegrees, float duration) => Start(obj, TweenProperty.LocalRotation, new Vector4(eulerDegrees, 0), duration);

    /// <summary>Fades the colour of the object's coloured component (a UI graphic).</summary>
    public static Tween Color(SceneObject obj, Color to, float duration) => Start(obj, TweenProperty.Color, new Vector4(to.r, to.g, to.b, to.a), duration);

    public static Tween Fade(SceneObject obj, float alpha, float duration) => Start(obj, TweenProperty.Alpha, new Vector4(alpha, 0, 0, 0), duration);

    /// <summary>Moves a UI element's anchored position.</summary>
    public static Tween AnchorMove(SceneObject obj, Vector2 to, float duration) => Start(obj, TweenProperty.AnchoredPosition, new Vector4(to, 0, 0), duration);

    public static Tween Start(SceneObject obj, TweenProperty property, Vector4 to, float duration) =>
        obj.GetOrAddComponent<TweenHost>().Add(new Tween(obj, property, to, duration));

    /// <summary>Pauses every tween on the object, the authored ones included.</summary>
    public static void PauseAll(SceneObject obj)
    {
        if (obj.GetComponent<TweenHost>() is { } host)
            foreach (var t in host.Tweens) t.Pause();
        foreach (var a in obj.GetComponents<TweenAnimation>()) a.Pause();
    }
}
