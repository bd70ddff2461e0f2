using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using GameHost.UI;

namespace Desktop.TestScene;

/// <summary>
/// The test scene's safe-area layer: an overlay canvas scaled from 1080 x 1920 whose centre panel is fitted
/// by <see cref="UISafeArea"/> to the activity's notch insets and the window, with black bars around it and
/// a white corner marker at the panel's lower right. Without a notch on a 9:16 window the bars have no size.
/// </summary>
public static class SafeAreaScreen
{
    public const float MarkerSize = 30;
    public const int SortingOrder = 50;

    public static SceneObject Build()
    {
        var root = new SceneObject("Safe Area");
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        var area = root.AddComponent<UISafeArea>();
        area.center = Element(root, "center", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        var marker = Element(area.center.SceneObject, "corner marker", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(MarkerSize));
        marker.SceneObject.AddComponent<Image>().Color = Color.White;
        area.left = Bar(root, "left", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f));
        area.right = Bar(root, "right", new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f));
        area.top = Bar(root, "top", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        area.bottom = Bar(root, "bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        root.SetActive(true);
        area.SetSafeAreaBlack(true);
        return root;
    }

    private static RectTransform Bar(SceneObject root, string name, Vector2 min, Vector2 max, Vector2 pivot)
    {
        var bar = Element(root, name, min, max, pivot, Vector2.Zero);
        bar.SceneObject.AddComponent<Image>();
        return bar;
    }

    private static RectTransform Element(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.Set(min, max, Vector2.Zero, size, pivot);
        return rt;
    }
}
