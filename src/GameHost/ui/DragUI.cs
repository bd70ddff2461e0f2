using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI;

/// <summary>Pans an element larger than its parent within the parent (a map, a large picture).</summary>
[LuaBind]
public class DragUI : Component, IBeginDragHandler, IDragHandler, IDropHandler
{
    public Vector2 moveOffset;
    public Vector2 moveRange;
    public Vector3 position;
    public Vector3 initLocalPosition;
    private RectTransform? rt;

    protected override void OnCreate()
    {
        rt = SceneObject.GetComponent<RectTransform>();
        var own = rt?.Size ?? Vector2.Zero;
        var parent = rt?.ParentRect?.Size ?? Vector2.Zero;
        moveRange = Vector2.Max((own - parent) / 2, Vector2.Zero);
        initLocalPosition = Transform.LocalPosition;
    }

    public void SetMoveRange(float x, float y) => moveRange = new Vector2(MathF.Max(x, 0), MathF.Max(y, 0));

    /// <summary>Brings the element's point (x, y) towards the parent's centre, within the range.</summary>
    public void MoveTo(float x, float y) => Transform.LocalPosition = new Vector3(
        Math.Clamp(initLocalPosition.X - x, -moveRange.X, moveRange.X),
        Math.Clamp(initLocalPosition.Y - y, -moveRange.Y, moveRange.Y),
        initLocalPosition.Z);

    public void OnBeginDrag(PointerEventData eventData)
    {
        position = Transform.LocalPosition;
        moveOffset = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        moveOffset += eventData.Delta;
        var p = new Vector2(position.X, position.Y) + moveOffset;
        // Clamped about the parent's origin: the excess comes off the offset so p lands on the range edge.
        var clamped = Vector2.Clamp(p, -moveRange, moveRange);
        moveOffset -= p - clamped;
        Transform.LocalPosition = new Vector3(clamped.X, clamped.Y, position.Z);
    }

    public void OnDrop(PointerEventData eventData)
    {
    }
}
