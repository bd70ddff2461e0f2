using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>One pointer's state for the handlers: positions, what it is over, what it pressed and drags.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public readonly List<SceneObject> Hovered = new();

    /// <summary>0 for the finger (the left mouse button).</summary>
    public int PointerId { get; set; }

    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the one that took the enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (the down handler, or the click handler when none took the down).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when the press began, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    /// <summary>Real time of the last press, for click counting.</summary>
    public float ClickTime { get; set; }

    public Camera? PressEventCamera => PointerPressRaycast.Camera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position} over '{PointerEnter?.Name}' press '{PointerPress?.Name}' drag '{PointerDrag?.Name}'";
}
