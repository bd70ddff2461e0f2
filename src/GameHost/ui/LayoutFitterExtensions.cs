using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace GameHost.UI;

/// <summary>Size-change callbacks on elements that size themselves to their content.</summary>
public static class LayoutFitterExtensions
{
    /// <summary>Tells its callbacks the rectangle's size delta whenever the rectangle changes size.</summary>
    public sealed class LayoutFitterEvent : Component, IRectSizeListener
    {
        public Action<Vector2>? change;

        public void OnRectSizeChanged()
        {
            if (change is not null && SceneObject.GetComponent<RectTransform>() is { } rt) change(rt.SizeDelta);
        }
    }

    public static void AddListener(this ContentSizeFitter fitter, Action<Vector2> callback) =>
        fitter.SceneObject.GetOrAddComponent<LayoutFitterEvent>().change += callback;

    public static void RemoveListener(this ContentSizeFitter fitter, Action<Vector2> callback)
    {
        if (fitter.SceneObject.GetComponent<LayoutFitterEvent>() is { } e) e.change -= callback;
    }
}
