/*
 * Size callbacks are hooked onto each watched object's ContentSizeFitter at creation and unhooked
 * at destruction, and each callback forces a layout pass on this component's own rectangle.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace GameHost.UI;

/// <summary>Re-lays its container out in the same frame whenever one of the watched content-sized objects changes size.</summary>
public class ForceRebuildLayoutImmediate : Component
{
    public List<SceneObject> tarList = new();
    private RectTransform? rectTr;

    protected override void OnCreate()
    {
        rectTr = SceneObject.GetComponent<RectTransform>();
        foreach (var target in tarList) AddListenter(target);
    }

    /// <summary>
    /// Walks the list as it stands now, so an object taken out of tarList earlier needs its own
    /// RemoveListenter call.
    /// </summary>
    protected override void OnDestroyed()
    {
        foreach (var target in tarList) RemoveListenter(target);
    }

    public void RebuildLayout()
    {
        if (rectTr is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rectTr);
    }

    /// <summary>
    /// An object without a ContentSizeFitter is ignored.
    /// </summary>
    public void AddListenter(SceneObject obj) => obj.GetComponent<ContentSizeFitter>()?.AddListener(OnSizeChanged);

    public void RemoveListenter(SceneObject obj) => obj.GetComponent<ContentSizeFitter>()?.RemoveListener(OnSizeChanged);

    private void OnSizeChanged(Vector2 _) => RebuildLayout();
}
