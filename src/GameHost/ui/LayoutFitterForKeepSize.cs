/*
 * Listens to the ContentSizeFitter on its own object and, on each size change, writes its width
 * and height plus an offset to the listed rectangles. The list and flags are read at that moment,
 * so later edits to them show at the next size change.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace GameHost.UI;

/// <summary>Makes other elements follow this content-sized element's width and/or height.</summary>
public class LayoutFitterForKeepSize : Component
{
    public List<RectTransform> tarList = new();
    public bool isKeepWidth;
    public bool isKeepHeight;
    public Vector2 offset;
    private RectTransform? rectTr;

    protected override void OnCreate()
    {
        rectTr = SceneObject.GetComponent<RectTransform>();
        AddListenter(SceneObject);
    }

    protected override void OnDestroyed() => RemoveListenter(SceneObject);

    public void RebuildLayout()
    {
        if (rectTr is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rectTr);
    }

    public void AddListenter(SceneObject obj) => obj.GetComponent<ContentSizeFitter>()?.AddListener(OnSizeChanged);

    public void RemoveListenter(SceneObject obj) => obj.GetComponent<ContentSizeFitter>()?.RemoveListener(OnSizeChanged);

    // The event's size is not used: the own rectangle is read again.
    private void OnSizeChanged(Vector2 _)
    {
        if (rectTr is null) return;
        var size = rectTr.SizeDelta;
        foreach (var target in tarList)
        {
            // With a width of 200 and an offset of 10 the target becomes 210 wide; an axis whose
            // flag is off is left alone.
            if (isKeepWidth) target.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X + offset.X);
            if (isKeepHeight) target.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y + offset.Y);
        }
    }
}
