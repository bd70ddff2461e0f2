/*
 * Scrolls by moving the content's anchored position. Dragging, the wheel and the frame step each
 * call UpdateBounds, ask Offset how far the content would have to move back to cover the view, and
 * pass a position to SetContentPosition, which holds locked axes still and raises onValueChanged.
 * The cached rectangles are in the viewport's space and describe the content only as of the last
 * UpdateBounds, so that call must come before Offset. OnAfterFrame measures the speed during a
 * drag and spends it once the drag has ended.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lets a content rectangle larger than its viewport be dragged and wheel-scrolled, horizontally and/or
/// vertically: clamped at the edges, or elastic (pulled past them with resistance and springing back), with
/// inertia after a flick. Runs on real time.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    /// <summary>Seconds the content takes to spring back (about).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The share of the speed kept after a second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 20f;

    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Where the drag began: the pointer in the viewport's space and the content's anchored
    /// position. OnDrag works from these two rather than adding up steps, so edge corrections do
    /// not build up.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The content's position at the end of the last frame step, from which the drag speed is
    /// measured.
    /// </summary>
    private Vector2 _previous;
    private Rect _view;
    private Rect _contentBounds;
    private bool _dragging;

    public Vector2 Velocity { get; set; }

    public bool Dragging => _dragging;

    private RectTransform ViewRect => viewport ?? SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>0 at the left (bottom), 1 at the right (top) end of the content's travel.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(value, 1); }

    /// <summary>
    /// A press stops content that is still coasting.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        // From the press, so the content stays under the finger once the drag threshold is passed.
        if (!ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // Offset takes a move relative to the content's present place, since that is what the
        // cached bounds describe.
        var offset = Offset(position - content.AnchoredPosition);
        position += offset;
        // The position has just been brought fully back to the edge; the elastic kind then gives
        // back a part of the pull, which shrinks in proportion as the pull grows.
        if (movementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= Rubber(offset.X, _view.width);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, _view.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1;
        // With one axis in use, the stronger wheel direction drives it, so a plain vertical wheel
        // also scrolls a horizontal list: one notch up at a sensitivity of 20 moves its content 20
        // units left.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.AnchoredPosition + delta * scrollSensitivity;
        // Elastic content may be wheeled past its edge here; OnAfterFrame springs it back.
        if (movementType == ScrollMovementType.Clamped) position += Offset(position - content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnAfterFrame()
    {
        if (content is null) return;
        var dt = Runtime.Clock.UnscaledFrameTime;
        // The drag speed below is divided by this time.
        if (dt <= 0) return;
        UpdateBounds();
        var offset = Offset(Vector2.Zero);
        var position = content.AnchoredPosition;
        // During a drag the pointer alone decides the position, so spring and coasting wait for
        // its end.
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                if (movementType == ScrollMovementType.Elastic && o != 0)
                {
                    // The spring aims at the place where the content's edge meets the view's. It
                    // starts from the current speed, so a flick runs on past the edge before it
                    // returns.
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising to the frame time makes the slowdown independent of frame rate: at
                    // 0.135 a speed of 1000 is 135 after one second, however many frames that
                    // took. Speeds under 1 are cut to zero, or the content would creep on and keep
                    // raising events.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            if (movementType == ScrollMovementType.Clamped) position += Offset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia)
        {
            var fresh = (content.AnchoredPosition - _previous) / dt;
            // Each frame moves the speed part of the way to the newest reading, a fifth at 0.02
            // seconds. This evens out jerky input, and holding still before release lets the speed
            // die away instead of flicking.
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        _previous = content.AnchoredPosition;
    }

    /// <summary>
    /// An axis that is switched off keeps its present value, and a position that does not change
    /// raises no event.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        if (!horizontal) position.X = content.AnchoredPosition.X;
        if (!vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
        onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The viewport's rectangle and the content's bounds in the viewport's space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _view = view.Rect;
        if (content is null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corners go through world space, so the content's own scale and rotation are counted in
        // its bounds.
        content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view counts as the view's size, kept where its pivot puts it.
        var size = max - min;
        var excess = new Vector2(_view.width, _view.height) - size;
        var pivot = content.Pivot;
        // For example, content 40 high in a view of 100 with a pivot of 1 grows 60 downwards and
        // keeps its top edge, so it rests at the top.
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        _contentBounds = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // How far the content must move back to cover the view, were it moved by delta.
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == ScrollMovementType.Unrestricted) return offset;
        var min = new Vector2(_contentBounds.xMin, _contentBounds.yMin) + delta;
        var max = new Vector2(_contentBounds.xMax, _contentBounds.yMax) + delta;
        if (horizontal)
        {
            // A gap at one edge is closed by the distance to it: with the view at 0 to 100 and
            // content at -20 to 180, a move of 30 puts the left edge at 10 and gives -10.
            if (min.X > _view.xMin) offset.X = _view.xMin - min.X;
            else if (max.X < _view.xMax) offset.X = _view.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < _view.yMax) offset.Y = _view.yMax - max.Y;
            else if (min.Y > _view.yMin) offset.Y = _view.yMin - min.Y;
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        UpdateBounds();
        var viewMin = axis == 0 ? _view.xMin : _view.yMin;
        var viewSize = axis == 0 ? _view.width : _view.height;
        var contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        var contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height;
        // Content no larger than the view has no travel to divide by, so the answer is one end or
        // the other.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        // With the view at 0 to 100 and content at -50 to 250, 200 units are hidden and 50 of them
        // lie before the view, giving 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of Normalized. It writes the position directly, so it also moves an axis that is
    /// switched off for dragging, and it does not limit the value to 0 to 1.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        var viewMin = axis == 0 ? _view.xMin : _view.yMin;
        var viewSize = axis == 0 ? _view.width : _view.height;
        var contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        var contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height;
        var hidden = contentSize - viewSize;
        var wanted = viewMin - value * hidden;
        var shift = wanted - contentMin;
        if (MathF.Abs(shift) < 0.001f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += shift;
        else p.Y += shift;
        content.AnchoredPosition = p;
        // Otherwise leftover speed would carry the content away from the place just set.
        Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
        UpdateBounds();
        onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Turns a pull past the edge into the distance shown, which approaches the view's size but
    /// does not reach it: in a view of 100, a pull of 50 shows about 21.6 and one of 100 about
    /// 35.5.
    /// </summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? over : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    // A critically damped spring towards the target (as cameras follow targets).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step has reached or passed the target, from either side; the content then
        // stops there with no speed left.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
