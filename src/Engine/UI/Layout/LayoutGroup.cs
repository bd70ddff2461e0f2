using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: the padding, the alignment of the children in the free space, the children that
/// take part (active, with a rectangle, not ignoring layout), and the sizes the group reports to its own
/// parent. It asks for a layout rebuild when enabled, when its size changes and when its children change.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup, IRectSizeListener
{
    public RectOffset padding = new();

    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> RectChildren = new();
    private Vector2 _min, _preferred, _flexible;
    private int _childSignature = -1;

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rt) continue;
            if (Ignores(child)) continue;
            RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float minWidth => _min.X;
    public float preferredWidth => _preferred.X;
    public float flexibleWidth => _flexible.X;
    public float minHeight => _min.Y;
    public float preferredHeight => _preferred.Y;
    public float flexibleHeight => _flexible.Y;
    public int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _min.X : _min.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _preferred.X : _preferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexible.X : _flexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) (_min.X, _preferred.X, _flexible.X) = (min, preferred, flexible);
        else (_min.Y, _preferred.Y, _flexible.Y) = (min, preferred, flexible);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where a block of the given size (padding excluded) starts on the axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = axis == 0 ? RectTransform.Rect.width : RectTransform.Rect.height;
        var surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts the child at a distance from the left (axis 0) or top (axis 1) edge with that size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>Puts the child at a distance from the edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y);

    public void SetDirty()
    {
        if (IsAlive) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void OnRectSizeChanged() => SetDirty();

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    /// <summary>Called by the UI pass: a child came, went, or was switched on or off.</summary>
    internal void CheckChildren()
    {
        var children = SceneObject.Children;
        var signature = children.Count;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) signature = signature * 31 + i + 1;
        if (signature == _childSignature) return;
        _childSignature = signature;
        SetDirty();
    }

    private static bool Ignores(SceneObject child)
    {
        var components = child.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && components[i].IsActiveAndEnabled) return true;
        return false;
    }
}
