/*
 * Setup builds one canvas tree on an engine runtime with no backend set and lists its images and
 * texts in _graphics; the benchmarks then drive that same tree until Cleanup releases it.
 * RebuildAll calls the UI pass directly, while the two frame benchmarks go through a whole Step.
 * OneTextChanges leaves its text and _flip changed between calls, so each call starts from the
 * state the one before it left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// A screen of 500 graphics (20 vertical layout groups, each a background image with 12 icon images and 12
/// texts) on a scaled overlay canvas, headless: the UI pass rebuilding everything, a whole frame in which one
/// text changes, and a whole frame in which nothing changes. Unchanged graphics must cost no allocation.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class UiBenchmarks
{
    /// <summary>
    /// 20 groups of 1 background, 12 icons and 12 labels give 20 × 25 = 500 graphics. The benchmark
    /// descriptions state 500 and 20 as plain text, so they must change together with these
    /// constants.
    /// </summary>
    private const int Groups = 20;
    private const int PerGroup = 12;
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private readonly List<Graphic> _graphics = new();
    private UIText _changing = null!;
    /// <summary>
    /// Both strings have the same length and differ only in their digits, so switching between them
    /// changes the content but not the character count.
    /// </summary>
    private readonly string[] _texts = ["スコア 12345", "スコア 67890"];
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID gives each setup its own folder, and the persistent folder lies inside it, so
        // one recursive delete removes both.
        _root = Path.Combine(Path.GetTempPath(), "bench-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = _root, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1, ScreenWidth = 1080, ScreenHeight = 1920,
        });
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<GraphicRaycaster>();
        for (var g = 0; g < Groups; g++)
        {
            // Five columns to a row, four rows: column 7 gets x = -500 + 2 × 250 = 0 and y = 700 -
            // 1 × 450 = 250.
            var column = Rect(canvasObject, $"column {g}", new Vector2(-500 + g % 5 * 250, 700 - g / 5 * 450), new Vector2(240, 440));
            _graphics.Add(column.SceneObject.AddComponent<Image>());
            var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
            layout.spacing = 4;
            layout.childForceExpandHeight = false;
            for (var i = 0; i < PerGroup; i++)
            {
                var icon = Rect(column.SceneObject, $"icon {i}", Vector2.Zero, new Vector2(16, 16)).SceneObject;
                var image = icon.AddComponent<Image>();
                image.Type = ImageType.Filled;
                image.FillAmount = 0.5f;
                icon.AddComponent<LayoutElement>().preferredHeight = 16;
                _graphics.Add(image);
                var label = Rect(column.SceneObject, $"label {i}", Vector2.Zero, new Vector2(100, 16)).SceneObject.AddComponent<UIText>();
                label.FontSize = 14;
                label.Text = $"アイテム {g * PerGroup + i}";
                _graphics.Add(label);
            }
        }
        // The first column adds its background at 0, its first icon at 1 and its first label at 2.
        // Changing the order of the Add calls would break this cast.
        _changing = (UIText)_graphics[2];
        // Warm: glyphs rasterised, lists grown, layout settled.
        for (var i = 0; i < 5; i++)
        {
            // Five passes end on _texts[0], which matches _flip at 0, so the first measured call
            // switches to _texts[1] and really changes the text. An even number of passes would
            // make that first assignment repeat the current text.
            _changing.Text = _texts[i & 1];
            _runtime.Step(1f / 60f);
        }
    }

    private static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), position, size);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes first, because it was given folders under _root.
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "UI pass: 500 graphics and 20 layout groups rebuilt from scratch")]
    public int RebuildAll()
    {
        // Marking the graphics is part of the measured time, along with the pass itself.
        foreach (var g in _graphics) g.SetAllDirty();
        _runtime.UI.Update(_runtime);
        return _runtime.UI.LastRebuildCount;
    }

    [Benchmark(Description = "Frame: one text of 500 graphics changes")]
    public void OneTextChanges()
    {
        _changing.Text = _texts[_flip ^= 1];
        _runtime.Step(1f / 60f);
    }

    [Benchmark(Description = "Frame: nothing changes")]
    public void NothingChanges() => _runtime.Step(1f / 60f);
}
