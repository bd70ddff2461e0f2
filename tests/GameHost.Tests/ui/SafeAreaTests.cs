/*
 * Lays out a centre panel and four edge bars on simulated screens and compares the result with
 * sizes worked out by hand. Screen builds an inactive root; a test adds a component, sets its
 * fields and calls Show, which activates the root and runs one frame. UISignleSafeArea gives the
 * centre the whole safe rectangle, while UISafeArea cuts it down to the reference aspect and hands
 * the rest to the bars. Notch sizes come from a settings file written into the host's package
 * folder before the component is added. Expected values are in canvas units.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Tests;
using Engine.UI;
using GameHost.Framework.Logging;
using GameHost.Framework.Platform.Activity;
using GameHost.UI;

namespace GameHost.Tests.Ui;

/// <summary>Both safe-area components on the screens of their worked examples, the notch coming from the activity settings.</summary>
public sealed class SafeAreaTests
{
    /// <summary>A screen root (canvas and scaler, inactive until the component's fields are set) with a centre panel and four bars.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly HostFixture Host;
        public readonly SceneObject Root;
        public readonly CanvasScaler Scaler;
        public readonly RectTransform Center, Left, Right, Top, Bottom;

        public Screen(int width, int height, string? activityJson = null)
        {
            Host = new HostFixture(width: width, height: height);
            // Written before the component exists, so the settings are in place when it asks for
            // the notch; with null no file is written.
            if (activityJson is not null) File.WriteAllText(Path.Combine(Host.Package, DesktopActivitySettings.FileName), activityJson);
            Root = new SceneObject("screen");
            Root.SetActive(false);
            Root.AddComponent<Canvas>();
            Scaler = Root.AddComponent<CanvasScaler>();
            Scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            // The reference aspect is 1080 / 1920 = 0.5625, against which the expected values
            // below are worked out.
            Scaler.referenceResolution = new Vector2(1080, 1920);
            // The centre is anchored to the full root, and each bar is stretched along one edge
            // with its pivot on that edge. The bars start with no thickness, so what is measured
            // later comes from the component.
            Center = Bar("center", Vector2.Zero, Vector2.One, new Vector2(0.5f));
            Left = Bar("left", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f));
            Right = Bar("right", new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f));
            Top = Bar("top", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
            Bottom = Bar("bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        }

        private RectTransform Bar(string name, Vector2 min, Vector2 max, Vector2 pivot)
        {
            var obj = new SceneObject(name);
            obj.SetParent(Root, false);
            var rt = obj.AddComponent<RectTransform>();
            rt.Set(min, max, Vector2.Zero, Vector2.Zero, pivot);
            return rt;
        }

        public T Add<T>() where T : Component, new()
        {
            var c = Root.AddComponent<T>();
            // The Component constraint does not expose these five members, so they are bound at
            // run time by name; renaming one in either class fails here when the test runs, not
            // when it compiles.
            dynamic d = c;
            d.center = Center;
            d.left = Left;
            d.right = Right;
            d.top = Top;
            d.bottom = Bottom;
            return c;
        }

        /// <summary>
        /// Call after the component's fields are set, since activation starts it.
        /// </summary>
        public void Show()
        {
            Root.SetActive(true);
            Host.Frames(1);
        }

        /// <summary>Centre (x, y, width, height) in canvas units, lower-left origin.</summary>
        public Vector4 CenterBox()
        {
            var size = Center.Size;
            var min = Center.OffsetMin;
            return new Vector4(min.X, min.Y, size.X, size.Y);
        }

        /// <summary>
        /// Thickness of each bar, in the order left, right, top, bottom: width for the side bars,
        /// height for the other two.
        /// </summary>
        public Vector4 Bars() => new(Left.Size.X, Right.Size.X, Top.Size.Y, Bottom.Size.Y);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A screen wider than the reference matches by height: 1536 / 2048 = 0.75 is above 0.5625, so
    /// match is 1 and the canvas is 1920 high and 1920 * 0.75 = 1440 wide. 900 by 1600 is exactly
    /// 0.5625 and stays at 0. With the notch, 2340 - 80 leaves 2260.
    /// </summary>
    public static TheoryData<int, int, string, Vector4, Vector4, float> SingleCases => new()
    {
        // screen, activity settings, centre (x, y, w, h), bars (left, right, top, bottom), match
        { 1080, 1920, "{}", new(0, 0, 1080, 1920), new(0, 0, 0, 0), 0 },
        { 1080, 2340, "{\"NotchTop\": 80}", new(0, 0, 1080, 2260), new(0, 0, 80, 0), 0 },
        { 1536, 2048, "{}", new(0, 0, 1440, 1920), new(0, 0, 0, 0), 1 },
        { 900, 1600, "{}", new(0, 0, 1080, 1920), new(0, 0, 0, 0), 0 },
    };

    [Theory]
    [MemberData(nameof(SingleCases))]
    public void Single_safe_area_uses_the_whole_safe_rectangle(int w, int h, string activity, Vector4 center, Vector4 bars, float match)
    {
        using var screen = new Screen(w, h, activity);
        var area = screen.Add<UISignleSafeArea>();
        area.cs = screen.Scaler;
        screen.Show();
        // The result is held in static fields as well as written to the scaler, so both are
        // compared.
        Assert.Equal(match, UISignleSafeArea.matchWidthOrHeight);
        Assert.Equal(match, screen.Scaler.matchWidthOrHeight);
        AssertNear(center, screen.CenterBox());
        AssertNear(bars, screen.Bars());
        Assert.Equal(center.Z, UISignleSafeArea.centerWidth, 0.01f);
    }

    /// <summary>
    /// What exceeds the reference is split evenly. For the notch, 2340 - 80 - 1920 = 340, so 170
    /// goes to each end and the top bar adds the notch: 250. On the tablet, (1440 - 1080) / 2 = 180
    /// per side.
    /// </summary>
    public static TheoryData<int, int, string, Vector4, Vector4> CutCases => new()
    {
        { 1080, 1920, "{}", new(0, 0, 1080, 1920), new(0, 0, 0, 0) },
        { 1080, 2340, "{\"NotchTop\": 80}", new(0, 170, 1080, 1920), new(0, 0, 250, 170) },
        { 1536, 2048, "{}", new(180, 0, 1080, 1920), new(180, 180, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(CutCases))]
    public void Safe_area_cuts_the_centre_to_the_reference_aspect(int w, int h, string activity, Vector4 center, Vector4 bars)
    {
        using var screen = new Screen(w, h, activity);
        screen.Add<UISafeArea>();
        screen.Show();
        AssertNear(center, screen.CenterBox());
        AssertNear(bars, screen.Bars());
    }

    [Fact]
    public void Tablet_widens_the_horizontal_groups_and_a_second_instance_reuses_the_measures()
    {
        using var screen = new Screen(1536, 2048);
        var groupObj = new SceneObject("group");
        groupObj.SetParent(screen.Root, false);
        groupObj.AddComponent<RectTransform>();
        var group = groupObj.AddComponent<HorizontalLayoutGroup>();
        var area = screen.Add<UISignleSafeArea>();
        area.layoutGroups.Add(new UISignleSafeArea.LayoutGroupInfo { horizontalLayoutGroup = group, baseSpace = 10, addSpace = 40 });
        // Debug mode and the capture are both set up before Show, because the measures are logged
        // while the screen comes up.
        Logger.IsEnableDebugMode = true;
        using var log = new LogCapture();
        screen.Show();
        // On this screen a quarter of addSpace is added to baseSpace: 10 + 10 = 20.
        Assert.Equal(10 + 0.25f * 40, group.spacing, 0.001f);
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("Screen.width:1536;Screen.height:2048"));
        Assert.Contains(log.Lines, l => l.Text.Contains("centerWidth:1440;centerHeight:1920;matchWidthOrHeight:1"));

        var before = log.Lines.Count;
        var second = new SceneObject("second");
        second.AddComponent<UISignleSafeArea>();
        // No new lines means the second instance did not measure again. It has no scaler or bars
        // assigned and relies on the static values of the first, so canvasWidth is still 1440.
        Assert.Equal(before, log.Lines.Count);
        Assert.Equal(1440, UISignleSafeArea.canvasWidth, 0.01f);
    }

    [Fact]
    public void A_failing_notch_query_logs_and_lays_out_over_the_whole_screen()
    {
        // The activity class named in the settings is not the one the package name gives: the query fails.
        using var screen = new Screen(1080, 2340, "{\"ActivityClass\": \"com.other.MainActivity\", \"NotchTop\": 80}");
        screen.Add<UISafeArea>();
        using var log = new LogCapture();
        screen.Show();
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("notch query failed"));
        // The notch of 80 is left out: (2340 - 1920) / 2 = 210 below the centre, where a working
        // query gives 170.
        AssertNear(new Vector4(0, 210, 1080, 1920), screen.CenterBox());
    }

    [Fact]
    public void Bars_are_painted_black_or_white()
    {
        using var screen = new Screen(1080, 1920);
        var area = screen.Add<UISafeArea>();
        // The other three bars have no Image when the colour is applied.
        var image = screen.Left.SceneObject.AddComponent<Image>();
        screen.Show();
        area.SetSafeAreaBlack(true);
        Assert.Equal(Engine.Core.Color.Black, image.Color);
        area.SetSafeAreaBlack(false);
        Assert.Equal(Engine.Core.Color.White, image.Color);
    }

    private static void AssertNear(Vector4 expected, Vector4 actual)
    {
        // The tolerance applies to the four differences taken together, not to each alone.
        Assert.True(Vector4.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}
