using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Desktop.TestScene;

/// <summary>
/// The test scene's UI: an overlay canvas scaled from a 1080 x 1920 reference, with a panel along the bottom,
/// a Japanese label on it and a bar filled to 40 %.
/// </summary>
public static class UiStrip
{
    public static readonly Color PanelColor = new(0.15f, 0.3f, 0.75f, 1f);
    public static readonly Color BarColor = new(0.95f, 0.85f, 0.2f, 1f);
    public static readonly Vector2 Reference = new(1080, 1920);
    /// <summary>Panel rectangle in reference units from the bottom-left: x, y, width, height.</summary>
    public static readonly Rect Panel = new(40, 40, 1000, 220);
    /// <summary>The bar inside the panel (reference units from the screen's bottom-left) and its fill.</summary>
    public static readonly Rect Bar = new(80, 70, 920, 50);
    public const float BarFill = 0.4f;
    public const string Label = "UI：日本語のテキスト";

    public static void Build()
    {
        var canvasObject = new SceneObject("UI Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Reference;

        var panel = Element(canvasObject, "Panel", Panel);
        panel.AddComponent<Image>().Color = PanelColor;

        var bar = Element(canvasObject, "Bar", Bar);
        var fill = bar.AddComponent<Image>();
        fill.Color = BarColor;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = BarFill;

        var label = Element(canvasObject, "Label", new Rect(80, 140, 920, 100));
        var text = label.AddComponent<UIText>();
        text.FontSize = 64;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Text = Label;
    }

    private static SceneObject Element(SceneObject parent, string name, Rect r)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(r.x, r.y), new Vector2(r.width, r.height), Vector2.Zero);
        return obj;
    }
}
