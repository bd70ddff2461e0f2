/*
 * Resizes its own rectangle, one axis per layout pass, to the minimum or preferred size that
 * LayoutUtility reports for it. Enabling, disabling and size changes mark the rectangle for a
 * rebuild, which leads back to Fit.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to its content's minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController, IRectSizeListener
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    /// <summary>
    /// Changing a mode by code does not request a rebuild; call SetDirty afterwards.
    /// </summary>
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GetComponent<RectTransform>() is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }

    public void SetDirty()
    {
        if (IsAlive && GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void OnRectSizeChanged() => SetDirty();

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();
}
