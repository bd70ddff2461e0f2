using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element relative to its parent's: anchors (fractions of the parent rectangle), a
/// pivot (fraction of its own), the anchored position of the pivot from the anchor point, and the size
/// delta added to the anchors' span. It drives its object's local position; the canvas keeps every
/// rectangle of its tree in step once a frame and tells <see cref="IRectSizeListener"/>s of size changes.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializedField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializedField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializedField] private Vector2 anchoredPosition;
    [SerializedField] private Vector2 sizeDelta = new(100, 100);
    [SerializedField] private Vector2 pivot = new(0.5f, 0.5f);

    private Vector2 _lastSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; ApplyNow(); } }

    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; ApplyNow(); } }

    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; _placed = null; ApplyNow(); } }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; ApplyNow(); } }

    public Vector2 Pivot { get => pivot; set { pivot = value; ApplyNow(); } }

    /// <summary>The parent's rectangle transform, when the parent has one.</summary>
    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle in the element's own space: its pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = SizeIn(ParentSize());
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => SizeIn(ParentSize());

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
            _placed = null;
            ApplyNow();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
            _placed = null;
            ApplyNow();
        }
    }

    /// <summary>Gives the element that size on the axis, whatever the span of its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var d = sizeDelta;
        Set(ref d, i, size - Get(parent, i) * (Get(anchorMax, i) - Get(anchorMin, i)));
        sizeDelta = d;
        ApplyNow();
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> away from it, with that size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var (min, max, s, a) = (anchorMin, anchorMax, sizeDelta, anchoredPosition);
        Set(ref min, axis, anchor);
        Set(ref max, axis, anchor);
        Set(ref s, axis, size);
        Set(ref a, axis, end ? -inset - size * (1f - Get(pivot, axis)) : inset + size * Get(pivot, axis));
        (anchorMin, anchorMax, sizeDelta, anchoredPosition) = (min, max, s, a);
        _placed = null;
        ApplyNow();
    }

    /// <summary>Sets all four values at once (one transform update).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        if (pivot is { } p) this.pivot = p;
        _placed = null;
        ApplyNow();
    }

    /// <summary>Stretches over the whole parent with these edge distances (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left, bottom) + sizeDelta * pivot;
        _placed = null;
        ApplyNow();
    }

    /// <summary>Corners in the element's space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        ForceUpdateRectTransforms();
        GetLocalCorners(corners);
        var m = Transform.LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Brings the local positions of this element and its ancestors in step with their rectangles now.</summary>
    public void ForceUpdateRectTransforms()
    {
        ParentRect?.ForceUpdateRectTransforms();
        ApplyNow();
    }

    /// <summary>
    /// The point of the element's plane under a screen point, in the element's space. <paramref name="camera"/>
    /// is null for screen-overlay canvases (world space there is screen pixels). False when the ray misses the plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        ForceUpdateRectTransforms();
        if (!UiGeometry.ScreenPointToWorldOnPlane(Transform, screen, camera, out var world)) return false;
        var p = Vector3.Transform(world, Transform.WorldToLocal);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && Contains(Rect, local);

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    protected internal override void OnCreate() => ApplyNow();

    // ---- the canvas's pass --------------------------------------------------------------------

    /// <summary>
    /// Places the element in its parent's rectangle (given, so the walk computes each rectangle once) and
    /// reports whether its size changed since the last pass.
    /// </summary>
    internal bool Layout(Vector2 parentSize, Vector2 parentMin)
    {
        var size = SizeIn(parentSize);
        Place(parentSize, parentMin, size);
        if (size == _lastSize) return false;
        _lastSize = size;
        return true;
    }

    /// <summary>The rectangle as of the last pass (or <see cref="Layout"/> call).</summary>
    internal Rect LaidOutRect => new(-pivot.X * _lastSize.X, -pivot.Y * _lastSize.Y, _lastSize.X, _lastSize.Y);

    /// <summary>Tells the listeners of the object that the size changed.</summary>
    internal void NotifySizeChanged()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRectSizeListener listener || !components[i].IsActiveAndEnabled) continue;
            try
            {
                listener.OnRectSizeChanged();
            }
            catch (Exception e)
            {
                ComponentFaults.Report(components[i], "size change", e);
            }
        }
    }

    private void ApplyNow()
    {
        if (!IsAlive) return;
        var parent = ParentRect;
        Vector2 parentSize, parentMin;
        if (parent is null)
        {
            parentSize = Vector2.Zero;
            parentMin = Vector2.Zero;
        }
        else
        {
            var r = parent.Rect;
            parentSize = r.size;
            parentMin = new Vector2(r.xMin, r.yMin);
        }
        Place(parentSize, parentMin, SizeIn(parentSize));
    }

    /// <summary>Set by a root screen-space canvas, which places its object itself.</summary>
    internal bool DrivenByCanvas { get; set; }

    private void Place(Vector2 parentSize, Vector2 parentMin, Vector2 size)
    {
        if (DrivenByCanvas) return;
        var t = Transform;
        var old = t.LocalPosition;
        // Code that moved the object by its transform (a follower, a world-space board) moved the element:
        // the anchored position takes the move over instead of undoing it.
        if (_placed is { } last && (old.X != last.X || old.Y != last.Y)) anchoredPosition += new Vector2(old.X - last.X, old.Y - last.Y);
        var anchorPoint = anchorMin + (anchorMax - anchorMin) * pivot;
        var p = parentMin + parentSize * anchorPoint + anchoredPosition;
        if (old.X != p.X || old.Y != p.Y) t.LocalPosition = new Vector3(p.X, p.Y, old.Z);
        _placed = p;
    }

    private Vector2? _placed;

    private Vector2 SizeIn(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else v.Y = value;
    }
}
