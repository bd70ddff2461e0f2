using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Layout;

/// <summary>
/// Keeps its element at a width-to-height ratio: height from width, width from height, or the largest box of
/// that ratio inside its parent / the smallest around it (centred). Changing the mode or the ratio applies at once.
/// </summary>
[LuaBind]
public sealed class ProportionFitterEx : Component, ILayoutSelfController, IRectSizeListener
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

    [SerializedField] private AspectMode m_AspectMode = AspectMode.None;
    [SerializedField] private float m_AspectRatio = 1;
    private RectTransform? m_Rect;

    public AspectMode aspectMode
    {
        get => m_AspectMode;
        set
        {
            if (m_AspectMode == value) return;
            m_AspectMode = value;
            SetDirty();
        }
    }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio
    {
        get => m_AspectRatio;
        set
        {
            if (m_AspectRatio == value) return;
            m_AspectRatio = value;
            SetDirty();
        }
    }

    private RectTransform Rect => m_Rect is { IsDestroyed: false } ? m_Rect : m_Rect = SceneObject.GetOrAddComponent<RectTransform>();

    public void SetLayoutHorizontal() { }

    public void SetLayoutVertical() { }

    public void OnRectSizeChanged() => UpdateRect();

    /// <summary>Applies the layout now (while active).</summary>
    public void SetDirty() => UpdateRect();

    private void UpdateRect()
    {
        if (!IsActiveAndEnabled) return;
        var rt = Rect;
        var r = m_AspectRatio;
        // A ratio of zero or below (or not a number) has no box; the rectangle is left as it is.
        if (!(r > 0) || float.IsInfinity(r)) return;
        switch (m_AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Rect.width / r);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Rect.height * r);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.ParentRect is { } p ? p.Rect.size : Vector2.Zero;
                var delta = Vector2.Zero;
                if ((parent.Y * r < parent.X) != (m_AspectMode == AspectMode.FitInParent))
                    delta.Y = parent.X / r - parent.Y;
                else
                    delta.X = parent.Y * r - parent.X;
                rt.Set(Vector2.Zero, Vector2.One, Vector2.Zero, delta, rt.Pivot);
                break;
        }
    }

    protected override void OnEnable() => UpdateRect();

    protected override void OnDisable()
    {
        if (IsAlive) LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }
}
