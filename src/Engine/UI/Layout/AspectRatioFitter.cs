/*
 * Resizes its own rectangle to a fixed aspect ratio during the vertical layout pass, where Apply
 * does all the work for both axes. Enabling, disabling and size changes only mark the rectangle
 * for a rebuild.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio: from its width, from its height, inside or around its parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController, IRectSizeListener
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    /// <summary>
    /// A plain field: after changing it or the ratio by code, call SetDirty or Apply for it to take
    /// effect.
    /// </summary>
    public AspectMode aspectMode = AspectMode.None;

    /// <summary>Width divided by height.</summary>
    public float aspectRatio = 1f;

    public void SetLayoutHorizontal() { }

    public void SetLayoutVertical() => Apply();

    /// <summary>Applies the ratio now.</summary>
    public void Apply()
    {
        if (!IsActiveAndEnabled || GetComponent<RectTransform>() is not { } rt || aspectRatio <= 0) return;
        var size = rt.Size;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.X / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.Y * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.ParentRect?.Size ?? Vector2.Zero;
                var delta = Vector2.Zero;
                // Picks the axis to adjust while the other matches the parent. For a 200 by 100
                // parent and ratio 1, fitting gives delta.X = -100, so 100 by 100; enveloping
                // gives delta.Y = 100, so 200 by 200.
                if ((parent.Y * aspectRatio < parent.X) ^ (aspectMode == AspectMode.FitInParent))
                    delta.Y = parent.X / aspectRatio - parent.Y;
                else
                    delta.X = parent.Y * aspectRatio - parent.X;
                // The anchors span the whole parent, so delta is the difference from the parent's
                // size, not a size itself.
                rt.Set(Vector2.Zero, Vector2.One, Vector2.Zero, delta);
                break;
        }
    }

    public void OnRectSizeChanged() => SetDirty();

    public void SetDirty()
    {
        if (IsAlive && GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();
}
