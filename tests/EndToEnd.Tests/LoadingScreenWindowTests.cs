using Engine.Core;
using Engine.Tests.Film;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>The loading screen in a real window on a virtual display of its own: its bar during a download, and a film's picture.</summary>
[Collection(nameof(LoadingScreenWindowTests))]
public class LoadingScreenWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly Color BarFill = new(0.25f, 0.8f, 0.45f);
    private static readonly Color BarBack = new(0.18f, 0.2f, 0.26f);

    [Fact]
    public void The_bar_stands_part_way_with_its_text_while_a_rate_limited_download_runs()
    {
        using var launch = new UpdateLaunch(slowBytesPerSecond: 256 * 1024);
        var a = new byte[16 * 1024 * 1024];
        var b = new byte[16 * 1024 * 1024];
        new Random(1).NextBytes(a);
        new Random(2).NextBytes(b);
        launch.Publish("1", [("allinone/first.asb", a), ("allinone/second.asb", b)]);
        launch.PointAt(launch.Nginx.SlowUrl);
        var shot = Path.Combine(launch.Persistent, "..", "shot.png");

        // The screenshot is of the last frame, before the quit (which ends the download). At this rate the first
        // large file takes a minute, so the frames' end falls inside it even on a machine so busy that they run
        // far slower than 60 a second while the download keeps its pace.
        var result = GameHostProcess.Run(["--package", launch.Package, "--persistent", launch.Persistent, "--frames", "240", "--screenshot", shot, "--size", $"{Width}x{Height}"],
            display.Environment());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        // The first large file is on its way: the bar counts it and the second waits.
        Assert.True(File.Exists(Directory.GetFiles(Path.Combine(launch.Persistent, "Art", ".host-work", "allinone"), "first.asb.*.part").SingleOrDefault() ?? ""),
            "the screenshot was not taken during the first large download");
        var image = WindowPixels.Load(shot);
        var barY = Height * 0.2f;
        Assert.True(Distance(Pixel(image, Width * 0.2f, barY), BarFill) < 0.1f, $"the left of the bar is {Pixel(image, Width * 0.2f, barY)}");
        Assert.True(Distance(Pixel(image, Width * 0.8f, barY), BarBack) < 0.1f, $"the right of the bar is {Pixel(image, Width * 0.8f, barY)}");
        // The info line ("...M/...M.....（50%）", full-width brackets from the CJK font) is drawn above the bar.
        var bright = 0;
        for (var y = (int)(Height * 0.23f); y < Height * 0.23f + 40; y++)
            for (var x = 0; x < Width; x++)
                if (Pixel(image, x, y) is var p && p.r > 0.7f && p.g > 0.7f && p.b > 0.7f) bright++;
        Assert.True(bright > 100, $"only {bright} text pixels in the info line");
    }

    [Fact]
    public void A_film_picture_is_drawn_into_the_window_the_right_way_up()
    {
        using var temp = new TempFolder();
        var package = temp["package"];
        TempFolder.CopyFolder(GameHostProcess.SamplePackage, package, "logo.mp4", "opencg.mp4");
        // Blue above, red below.
        SampleFilms.Make(Path.Combine(package, "Resources", "logo.mp4"), colour: "red", width: 270, height: 480, rate: 30, seconds: 12,
            filter: "drawbox=x=0:y=0:w=iw:h=ih/2:color=blue:t=fill");
        var shot = temp["shot.png"];

        // Stopped a few seconds after the film's step begins: its preparation done, well before its twelve seconds end.
        using var host = GameHostProcess.Start(["--package", package, "--persistent", temp["p"], "--screenshot", shot, "--size", $"{Width}x{Height}"],
            display.Environment());
        var (started, result) = host.StopOnOutput("\"StepID\":\"velmor logo\"", TimeSpan.FromSeconds(120), TimeSpan.FromSeconds(4));
        Assert.True(started, $"the logo film did not start (exit {result.ExitCode}: {result.Stderr}):\n{result.Stdout}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        var image = WindowPixels.Load(shot);
        var top = Pixel(image, Width / 2f, Height * 0.75f);
        var bottom = Pixel(image, Width / 2f, Height * 0.25f);
        Assert.True(top.b > 0.6f && top.r < 0.3f, $"the top of the film is {top}");
        Assert.True(bottom.r > 0.6f && bottom.b < 0.3f, $"the bottom of the film is {bottom}");
    }
}
