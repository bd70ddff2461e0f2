/*
 * Checks that screens described as templates come to life with their components, field values and
 * references, and that they lay out, draw and react to input. The sample screen is loaded from a
 * bundle, while the smaller cases read JSON directly with a resolver that finds no asset. Both
 * ways end in cloning the template and running frames, after which sizes and vertices can be read.
 * Captured log lines show whether loading or layout reported errors.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Logging;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>The sample screen arrives as a template object in a bundle, every UI component with its fields.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class TemplateScreenTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    /// <summary>
    /// Half of the 1080 by 1920 reference size, which is where the expected scale factor of 0.5
    /// comes from.
    /// </summary>
    public TemplateScreenTests() => _rt.Runtime.Screen.Resize(540, 960);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Clones the loaded template and runs one frame, so callers receive a screen that is already
    /// laid out and has its vertices built.
    /// </summary>
    private SceneObject Screen()
    {
        var bundle = Bundle.Open(SampleFiles.Find(Path.Combine("samples", "package", "StreamingAssets", "Art", "ui", "sample_screen.asb")))!;
        var screen = SceneObject.Clone(bundle.LoadAsset<SceneObject>("sample_screen")!);
        _rt.Frames(1);
        return screen;
    }

    /// <summary>
    /// The null-forgiving marks check nothing at run time: a wrong path throws on the dereference,
    /// while a missing component comes back as null for the caller to assert on.
    /// </summary>
    private static T Get<T>(SceneObject root, string path) where T : class => root.FindChild(path)!.GetComponent<T>()!;

    [Fact]
    public void The_sample_screen_is_built_with_its_components_fields_and_references()
    {
        // Capture starts before the screen is loaded, so errors from reading, cloning and the
        // first frame are all seen.
        using var log = new LogCapture();
        var screen = Screen();
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var canvas = screen.GetComponent<Canvas>()!;
        Assert.Equal(0.5f, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);

        var panel = Get<Image>(screen, "Panel");
        Assert.Equal(ImageType.Sliced, panel.Type);
        Assert.Equal(new Vector4(16, 16, 16, 16), panel.Sprite!.Border);
        // A sliced image with a border on each side is cut into 3 by 3 patches of four vertices, 9
        // * 4 = 36.
        Assert.Equal(36, panel.Vertices.Count);

        var slider = Get<Slider>(screen, "Panel/Slider");
        Assert.Equal(0.4f, slider.Value, 4);
        // The reference must point into the clone's own hierarchy, and the slider then drives that
        // rectangle: value 0.4 becomes its right anchor.
        Assert.Same(screen.FindChild("Panel/Slider/Fill Area/Fill")!.GetComponent<RectTransform>(), slider.FillRect);
        Assert.Equal(0.4f, slider.FillRect!.AnchorMax.X, 4);

        var title = Get<UIText>(screen, "Panel/Title");
        Assert.Equal("ようこそ、冒険者！", title.Text);
        // Nine characters give 36 vertices.
        Assert.Equal(4 * title.Text.Length, title.Vertices.Count);

        var list = Get<ScrollRect>(screen, "Panel/List");
        Assert.False(list.horizontal);
        var content = list.content!;
        // 960 + 110 + 20 = 1090, compared to one decimal so that float rounding in the layout does
        // not matter.
        Assert.Equal(12 * 80 + 11 * 10 + 20, content.Size.Y, 1);
        Assert.Equal(880, content.Size.X, 1);
        Assert.NotNull(Get<Button>(screen, "Panel/Button"));
        Assert.NotNull(Get<RectMask2D>(screen, "Panel/List"));
        // Hiding the mask's graphic must not switch the masking off, so the portrait below it
        // still has stencil depth 1.
        Assert.False(Get<Mask>(screen, "Panel/Avatar").showMaskGraphic);
        Assert.Equal(1, Get<Image>(screen, "Panel/Avatar/Portrait").StencilDepth);
    }

    [Fact]
    public void A_missing_sprite_costs_its_field_only_with_one_error()
    {
        const string json = """
            {"name": "screen", "components": [{"type": "RectTransform"}, {"type": "Canvas"}],
             "children": [
               {"name": "icon", "components": [{"type": "RectTransform"}, {"type": "Image", "fields": {"sprite": {"asset": "gone"}, "color": "#FF0000"}}]},
               {"name": "label", "components": [{"type": "RectTransform"}, {"type": "UIText", "fields": {"text": "ok"}}]}]}
            """;
        using var log = new LogCapture();
        var template = Engine.Assets.TemplateReader.Read(System.Text.Encoding.UTF8.GetBytes(json), "screen", new NoAssets(), "screens.asb");
        var screen = SceneObject.Clone(template);
        _rt.Frames(1);
        // Exactly one line is allowed, and it has to name the asset, so that the cause can be
        // found from the log.
        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains("gone", error.Text);
        var icon = Get<Image>(screen, "icon");
        Assert.Null(icon.Sprite);
        // The colour stands after the failed sprite in the same field list, so it shows that
        // reading went on. Without a sprite the image still draws a plain quad of four vertices.
        Assert.Equal(new Engine.Core.Color(1, 0, 0), icon.Color);
        Assert.Equal(4, icon.Vertices.Count);
        Assert.Equal("ok", Get<UIText>(screen, "label").Text);
    }

    [Fact]
    public void A_template_with_an_empty_grid_lays_out_and_its_list_fills_later()
    {
        const string json = """
            {"name": "screen", "components": [{"type": "RectTransform"}, {"type": "Canvas"}],
             "children": [
               {"name": "list", "components": [{"type": "RectTransform"},
                 {"type": "GridLayoutGroup", "fields": {"constraint": 1, "constraintCount": 3}}]}]}
            """;
        using var log = new LogCapture();
        var template = Engine.Assets.TemplateReader.Read(System.Text.Encoding.UTF8.GetBytes(json), "screen", new NoAssets(), "screens.asb");
        var screen = SceneObject.Clone(template);
        // Frames run while the grid has no children, so an error caused by an empty layout would
        // be logged here.
        _rt.Frames(2);
        var list = screen.FindChild("list")!;
        var cell = new SceneObject("cell");
        cell.SetParent(list, false);
        var cellRect = cell.AddComponent<RectTransform>();
        _rt.Frames(1);
        // Emptied again, as a list is between two fillings.
        SceneObject.DestroyImmediate(cell);
        _rt.Frames(1);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        // Read after the cell's object was destroyed: the rectangle still reports its size.
        Assert.Equal(new Vector2(100, 100), cellRect.Size);
    }

    /// <summary>
    /// Finds nothing whatever the name, so a template can use it only if it refers to no assets or
    /// is meant to miss them.
    /// </summary>
    private sealed class NoAssets : Engine.Assets.IAssetResolver
    {
        public object? ResolveAsset(string name, string? bundleName, Engine.Assets.AssetKind? kind) => null;
    }

    [Fact]
    public void The_sample_screen_answers_the_finger()
    {
        var screen = Screen();
        var clicks = 0;
        Get<Button>(screen, "Panel/Button").onClick.AddListener(() => clicks++);
        var backend = (HeadlessBackend)_rt.Runtime.Backend;
        // The button's middle: panel corner (40, 40) + (260, 495) reference units, at half scale.
        var at = new Vector2((40 + 260) * 0.5f, (40 + 495) * 0.5f);
        // The point works out at (150, 267.5) pixels. Press and release go into separate frames,
        // and the click is counted once both have been handled.
        backend.Feed(i => { i.SetMousePosition(at); i.SetMouseButton(0, true); });
        _rt.Frames(1);
        backend.Feed(i => i.SetMouseButton(0, false));
        _rt.Frames(1);
        Assert.Equal(1, clicks);
    }
}
