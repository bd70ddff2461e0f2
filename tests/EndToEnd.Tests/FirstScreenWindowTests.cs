using Engine.Core;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>The whole launch as ./play runs it, with no update server: from start-up to the sample game's lobby.</summary>
[Collection(nameof(FirstScreenWindowTests))]
public class FirstScreenWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly Color TitleBar = new(0.55f, 0.12f, 0.18f);
    private static readonly Color Background = new(0.96f, 0.78f, 0.32f);
    private static readonly Color StartButton = new(0.12f, 0.38f, 0.78f);

    // Each phase of the launch leaves its mark in the launch's log file, in this order.
    internal static readonly string[] Phases =
    [
        "init sdk start:",
        "game start:",
        "\"StepID\":\"load source\"",
        "\"StepID\":\"velmor logo\"",
        "\"StepID\":\"CGEnd\"",
        "版本检查开始！",
        "\"LoadingType\":\"3\"",
        "\"LoadingType\":\"4\"",
        "\"StepID\":\"load source complete\"",
        "attributionTrackEvent:",
        "\"StepID\":\"sdk login success\"",
        "start the main script state:",
        "\"LoadingType\":\"5\"",
        // Behind the loading screen, before the lobby: the battle's models read and built into the pools.
        "Game: the battle is preloaded",
        LobbyShown,
    ];

    private const string LobbyShown = "Game: the lobby is shown";

    [Fact]
    public void A_launch_on_the_sample_package_reaches_the_main_scripts_and_shows_the_lobby()
    {
        using var temp = new TempFolder();
        var shot = temp["shot.png"];
        // ./play's own command line: the program on the sample package; the rest are the test's extra options. It
        // runs until the lobby is shown, and a second more: well inside the lobby's ten seconds before its battle.
        using var host = GameHostProcess.Start(
            ["--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--screenshot", shot, "--size", $"{Width}x{Height}"],
            display.Environment());
        var (shown, result) = host.StopOnOutput(LobbyShown, TimeSpan.FromSeconds(150), TimeSpan.FromSeconds(1));
        Assert.True(shown, $"no lobby in 150 s (exit {result.ExitCode}: {result.Stderr}):\n{result.Stdout}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(temp["p"], "log"), "Game_*.log")));
        var at = 0;
        foreach (var phase in Phases)
        {
            var found = log.IndexOf(phase, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"the launch log has no '{phase}' after the phase before it:\n{log}");
            at = found + phase.Length;
        }
        Assert.DoesNotContain("desktop-sample-token", log);

        var image = Load(shot);
        Assert.True(Distance(Pixel(image, 30, Height - 60), TitleBar) < 0.1f, $"the title bar is {Pixel(image, 30, Height - 60)}");
        Assert.True(Distance(Pixel(image, Width / 2f, Height / 2f), Background) < 0.1f, $"the lobby's background is {Pixel(image, Width / 2f, Height / 2f)}");
        Assert.True(Distance(Pixel(image, 120, 215), StartButton) < 0.1f, $"the start button is {Pixel(image, 120, 215)}");
        // The Japanese title and the button's label are drawn in white.
        Assert.True(WhitePixels(image, Height - 165, Height - 35) > 200, "the title is not drawn");
        Assert.True(WhitePixels(image, 130, 230) > 200, "the button's label is not drawn");
        // The chat line below the title: dark text and the guild link in the link colour (text and underline).
        Assert.True(Pixels(image, Height - 290, Height - 210, p => Distance(p, ChatLink) < 0.15f) > 150, "the chat line's link is not drawn");
        Assert.True(Pixels(image, Height - 290, Height - 210, p => p.r < 0.4f && p.g < 0.3f && p.b < 0.3f) > 150, "the chat line's text is not drawn");
    }

    [Fact]
    public void A_failed_login_shows_the_reconnect_dialog_over_the_loading_screen_and_the_game_waits()
    {
        using var temp = new TempFolder();
        var package = temp["package"];
        TempFolder.CopyFolder(GameHostProcess.SamplePackage, package);
        var activity = Path.Combine(package, "activity.json");
        File.WriteAllText(activity, File.ReadAllText(activity).Replace("\"loginFails\": false", "\"loginFails\": true", StringComparison.Ordinal));
        var shot = temp["shot.png"];
        var result = GameHostProcess.Run(
            ["--package", package, "--persistent", temp["p"], "--frames", "700", "--screenshot", shot, "--size", $"{Width}x{Height}"],
            display.Environment(), timeoutSeconds: 180);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(temp["p"], "log"), "Game_*.log")));
        Assert.Contains("\"StepID\":\"load source complete\"", log);
        Assert.DoesNotContain("start the main script state:", log);
        var image = Load(shot);
        Assert.True(Distance(Pixel(image, 60, Height / 2f), DialogPanel) < 0.1f, $"the dialog is {Pixel(image, 60, Height / 2f)}");
        Assert.True(Distance(Pixel(image, 190, 370), RetryButton) < 0.1f, $"the retry button is {Pixel(image, 190, 370)}");
        Assert.True(WhitePixels(image, Height - 420, Height - 320) > 200, "the title and text are not drawn");
    }

    private static readonly Color DialogPanel = new(0.13f, 0.15f, 0.22f);
    private static readonly Color RetryButton = new(0.25f, 0.55f, 0.9f);

    private static readonly Color ChatLink = new(0.12f, 0.37f, 0.82f);

    private static int WhitePixels(ImageResult image, int fromY, int toY) =>
        Pixels(image, fromY, toY, p => p.r > 0.8f && p.g > 0.8f && p.b > 0.8f);

    private static int Pixels(ImageResult image, int fromY, int toY, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = Math.Min(fromY, toY); y < Math.Max(fromY, toY); y++)
            for (var x = Width / 4; x < Width * 3 / 4; x++)
                if (match(Pixel(image, x, y))) count++;
        return count;
    }
}
