using Engine.Core;
using Engine.Gui;
using Engine.Logging;
using GameHost.Framework;
using GameHost.Framework.Platform;

namespace GameHost.Tests;

public class DeveloperDisplayTests
{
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
        var previous = new Color(0.1f, 0.2f, 0.3f);
        var colours = new Dictionary<string, Color>
        {
            ["white"] = Color.White, ["green"] = Color.Green, ["blue"] = Color.Blue,
            ["yellow"] = Color.Yellow, ["red"] = Color.Red, ["previous"] = previous,
        };
        Assert.Equal(colours[expected], ShowFPS.ColorFor(fps, previous));
    }

    [Fact]
    public void The_label_sits_by_the_screen_size_and_shows_the_measured_rate()
    {
        using var host = new HostFixture(width: 1080, height: 1920);
        var root = host.Start();
        var fps = root.GetComponent<ShowFPS>()!;
        Assert.Equal(new Rect(540, 48, 27, 48), fps.LabelRect);
        Assert.Equal(27, fps.FontSize);

        host.Frames(30, 1f / 50f);
        Assert.InRange(fps.FPS, 49.5f, 50.5f);
        var label = Assert.Single(host.Runtime.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith("FPS: ", StringComparison.Ordinal));
        Assert.Equal(Color.Green, label.Color);
        Assert.Equal((fps.LabelRect.x, fps.LabelRect.y, fps.LabelRect.height), (label.Area.x, label.Area.y, label.Area.height));
        Assert.Equal(27, label.FontSize);
    }

    [Fact]
    public void A_disabled_label_draws_nothing()
    {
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
        worker.Join();
        ConsoleLog.Error("broken\nsecond row");

        Assert.Equal(GameLogViewer.Capacity, viewer.LineCount);
        Assert.Equal(["E broken", "E second row"], viewer.VisibleLines(2));
        viewer.ScrollBy(2);
        Assert.Equal(["  line 318", "  line 319"], viewer.VisibleLines(2));
        ConsoleLog.Info("newer");
        Assert.Equal(["  line 318", "  line 319"], viewer.VisibleLines(2));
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
        Assert.DoesNotContain(commands, c => c.Kind == GuiCommandKind.Box);

        viewer.Expanded = true;
        ConsoleLog.Warning("visible warning");
        host.Frames(1);
        commands = host.Runtime.Gui.Commands;
        Assert.Contains(commands, c => c.Kind == GuiCommandKind.Box);
        Assert.Contains(commands, c => c.Kind == GuiCommandKind.Label && c.Text == "W visible warning" && c.Color == Color.Yellow);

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
        var before = viewer.LineCount;
        ConsoleLog.Info("after dispose");
        Assert.Equal(before, viewer.LineCount);
    }
}
