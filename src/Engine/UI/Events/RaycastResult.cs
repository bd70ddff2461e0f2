using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>One UI hit under a screen point.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    /// <summary>The camera of the hit's canvas; null for overlays.</summary>
    public Camera? Camera;
    /// <summary>Distance from the camera (0 for overlays).</summary>
    public float Distance;
    /// <summary>Drawing order within the canvas group: higher draws later, on top.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => SceneObject is not null;

    public override readonly string ToString() => IsValid ? $"hit '{SceneObject!.Name}' order {SortingOrder} depth {Depth}" : "no hit";
}
