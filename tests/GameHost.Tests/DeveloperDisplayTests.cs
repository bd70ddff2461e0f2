/*
 * Checks the two developer overlays, the frame-rate label (ShowFPS) and the log viewer
 * (GameLogViewer), mostly through the GUI commands that a frame records. A test starts a host of a
 * given window size, changes state, runs frames, and then reads host.Runtime.Gui.Commands, so a
 * change shows only after another frame. The viewer's line buffer and scrolling are tested
 * directly, without drawing. Its lines come from ConsoleLog, which may be written from any thread.
 */
using Engine.Core;
using Engine.Gui;
using Engine.Logging;
using GameHost.Framework;
using GameHost.Framework.Platform;

namespace GameHost.Tests;

public class DeveloperDisplayTests
{
    /// <summary>
    /// Each limit belongs to the higher band: 60 is white and 59.9 green, 40 is green and 39.9
    /// blue, and so on down to 10, which is still red.
    /// </summary>
    [Theory]
    [InlineData(60f, "white")]
    [InlineData(120f, "white")]
    [InlineData(59.9f, "green")]
    [InlineData(40f, "green")]
    [InlineData(39.9f, "blue")]
    [InlineData(30f, "blue")]
    [InlineData(29.9f, "yellow")]
    [InlineData(20f, "yellow")]
    [InlineData(19.9f, "red")]
    [InlineData(10f, "red")]
    [InlineData(9f, "previous")]
    [InlineData(0f, "previous")]
    public void The_label_colour_follows_the_rate_and_below_10_keeps_the_last(float fps, string expected)
    {
        // A colour unlike the five band colours, so that keeping it cannot be mistaken for
        // choosing one.
        var previous = new Color(0.1f, 0.2f, 0.3f);
        var colours = new Dictionary<string, Color>
        {
            ["white"] = Color.White, ["green"] = Color.Green, ["blue"] = Color.Blue,
            ["yellow"] = Color.Yellow, ["red"] = Color.Red, ["previous"] = previous,
        };
        Assert.Equal(colours[expected], ShowFPS.ColorFor(fps, previous));
    }

    /// <summary>
    /// Half the window gives half the font size, cut to a whole number: 27 becomes 13, not 13.5.
    /// The third window is so small that the lower limit on the font size applies.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 27)]
    [InlineData(540, 960, 13)]
    [InlineData(200, 100, DevOverlayLayout.MinFontSize)]
    public void The_overlays_keep_to_their_corners_at_the_windows_scale_and_show_the_measured_rate(int width, int height, int fontSize)
    {
        using var host = new HostFixture(width: width, height: height);
        var root = host.Start();
        var fps = root.GetComponent<ShowFPS>()!;
        // Thirty frames of 1/50 second make 0.6 seconds at a steady 50 frames per second, which
        // gives the label time to measure a rate. 50 lies between 40 and 60, hence the green
        // expected below.
        host.Frames(30, 1f / 50f);

        Assert.InRange(fps.FPS, 49.5f, 50.5f);
        var commands = host.Runtime.Gui.Commands;
        var label = Assert.Single(commands, c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith("FPS: ", StringComparison.Ordinal));
        // Exactly one box also means that the log viewer is folded, since its open panel draws a
        // box of its own.
        var backing = Assert.Single(commands, c => c.Kind == GuiCommandKind.Box);
        var button = Assert.Single(commands, c => c.Kind == GuiCommandKind.Button && c.Text.StartsWith("Log ", StringComparison.Ordinal));
        Assert.Equal(Color.Green, label.Color);
        Assert.Equal((fontSize, fontSize), (label.FontSize, button.FontSize));
        // The rate on its dark backing in the top-right corner, the log button in the top-left one; neither
        // reaches the middle of the window, where a screen's title sits.
        Assert.Equal(fps.LabelRect, backing.Area);
        Assert.True(backing.Color.a > 0.5f && backing.Color.r < 0.2f, $"the backing is {backing.Color}");
        Assert.True(Contains(backing.Area, label.Area), "the rate's text leaves its backing");
        // The gaps to the window's edges may be at most one font size and not negative, so the
        // overlays are close to their corners but never cut off.
        Assert.InRange(width - backing.Area.xMax, 0, fontSize);
        Assert.InRange(backing.Area.y, 0, fontSize);
        Assert.InRange(button.Area.x, 0, fontSize);
        Assert.InRange(button.Area.y, 0, fontSize);
        // The gap around the middle grows with the font. In the 1080 wide window with font size
        // 27, the button must end before 513 and the backing must start after 553.5.
        Assert.True(button.Area.xMax < width / 2f - fontSize && backing.Area.x > width / 2f + fontSize / 2f,
            $"the overlays {button.Area} and {backing.Area} reach the middle of a {width} wide window");
        Assert.True(backing.Area.yMax < height / 5f && button.Area.yMax < height / 5f);
    }

    [Fact]
    public void The_label_follows_a_resized_window()
    {
        using var host = new HostFixture(width: 540, height: 960);
        var fps = host.Start().GetComponent<ShowFPS>()!;
        host.Frames(1);
        host.Runtime.Screen.Resize(1080, 1920);
        // Layout is worked out while drawing, so the new size reaches the font and the label's
        // area only with this frame.
        host.Frames(1);
        Assert.Equal(27, fps.FontSize);
        Assert.InRange(1080 - fps.LabelRect.xMax, 0, 27);
    }

    [Fact]
    public void The_open_log_panels_buttons_and_lines_fit_a_tiny_window()
    {
        using var host = new HostFixture(width: 200, height: 100);
        host.Start().GetComponent<GameLogViewer>()!.Expanded = true;
        ConsoleLog.Info("a line");
        host.Frames(1);
        var commands = host.Runtime.Gui.Commands;
        var buttons = commands.Where(c => c.Kind == GuiCommandKind.Button).ToList();
        Assert.Equal(["Hide", "Older", "Newer", "Clear"], buttons.Select(b => b.Text));
        // The buttons must stay in the upper half of the 100 high window, while the log lines
        // checked below may use all of it.
        Assert.All(buttons, b => Assert.True(b.Area.xMax <= 200 && b.Area.yMax <= 50, $"{b.Text} at {b.Area}"));
        // The rate is drawn as a label too, so it is filtered out to leave the viewer's own lines.
        var lines = commands.Where(c => c.Kind == GuiCommandKind.Label && !c.Text.StartsWith("FPS: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.True(l.Area.xMax <= 200 && l.Area.yMax <= 100, $"'{l.Text}' at {l.Area}"));
    }

    /// <summary>
    /// Edges may touch: a rectangle counts as lying inside another one of the same size and place.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    [Fact]
    public void A_disabled_label_draws_nothing()
    {
        // The IsOutVersion setting turns the rate label off, so no command may carry its text even
        // after frames have run.
        using var host = new HostFixture("{\"IsOutVersion\": true}");
        host.Start();
        host.Frames(2);
        Assert.DoesNotContain(host.Runtime.Gui.Commands, c => c.Text.StartsWith("FPS: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_viewer_keeps_the_latest_lines_from_any_thread_and_scrolls()
    {
        using var host = new HostFixture();
        var root = host.Start();
        var viewer = root.GetComponent<GameLogViewer>()!;
        viewer.Clear();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < GameLogViewer.Capacity + 20; i++) ConsoleLog.Info("line " + i);
        });
        worker.Start();
        // Joining first makes sure that the error below comes after every line of the worker.
        worker.Join();
        ConsoleLog.Error("broken\nsecond row");

        Assert.Equal(GameLogViewer.Capacity, viewer.LineCount);
        // One message with a line break becomes two rows, each with the error mark; ordinary lines
        // get two spaces instead, as seen below.
        Assert.Equal(["E broken", "E second row"], viewer.VisibleLines(2));
        viewer.ScrollBy(2);
        Assert.Equal(["  line 318", "  line 319"], viewer.VisibleLines(2));
        // While the view is scrolled back, a new line must not move it: the same two rows stay
        // visible, although they are now one row further from the newest.
        ConsoleLog.Info("newer");
        Assert.Equal(["  line 318", "  line 319"], viewer.VisibleLines(2));
        // Scrolling is limited at both ends: -100 stops at the newest line, and 100,000 stops at
        // 299, where the oldest of 300 lines is still in view.
        viewer.ScrollBy(-100);
        Assert.Equal(["  newer"], viewer.VisibleLines(1));
        viewer.ScrollBy(100_000);
        Assert.Equal(GameLogViewer.Capacity - 1, viewer.Scroll);
    }

    [Fact]
    public void The_log_viewer_folds_to_a_button_and_opens_to_its_lines()
    {
        using var host = new HostFixture();
        var root = host.Start();
        var viewer = root.GetComponent<GameLogViewer>()!;
        host.Frames(1);
        var commands = host.Runtime.Gui.Commands;
        Assert.Contains(commands, c => c.Kind == GuiCommandKind.Button && c.Text.StartsWith("Log ", StringComparison.Ordinal));
        var width = host.Runtime.Screen.Width;
        // The rate label draws a box as well, so the log panel is recognised by a box as wide as
        // the window.
        Assert.DoesNotContain(commands, c => c.Kind == GuiCommandKind.Box && c.Area.width == width);

        viewer.Expanded = true;
        ConsoleLog.Warning("visible warning");
        host.Frames(1);
        commands = host.Runtime.Gui.Commands;
        Assert.Contains(commands, c => c.Kind == GuiCommandKind.Box && c.Area.width == width);
        Assert.Contains(commands, c => c.Kind == GuiCommandKind.Label && c.Text == "W visible warning" && c.Color == Color.Yellow);

        // The viewer is still expanded here; switching the game log off must hide its lines all
        // the same.
        host.Game.SetGameLog(false);
        host.Frames(1);
        Assert.DoesNotContain(host.Runtime.Gui.Commands, c => c.Text.Contains("visible warning"));
    }

    [Fact]
    public void A_destroyed_viewer_stops_listening()
    {
        using var host = new HostFixture();
        var root = host.Start();
        var viewer = root.GetComponent<GameLogViewer>()!;
        host.Game.Dispose();
        // Read after Dispose, so that lines logged during the disposal itself cannot affect the
        // comparison.
        var before = viewer.LineCount;
        ConsoleLog.Info("after dispose");
        Assert.Equal(before, viewer.LineCount);
    }
}
