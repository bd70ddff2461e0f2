using Engine.Core;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game as ./play runs it in a window, with no update server, in the sample battle. A window's frames
/// follow the clock, so a frame count lands at a different place of the game on a busy machine than on an idle
/// one; each launch here runs instead until its log says where the battle stands, and is then stopped as a user
/// stops it (Ctrl+C), its screenshot taken of the frame after.
/// </summary>
[Collection(nameof(SampleGameTests))]
public class SampleGameTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;
    // The battle camera's clear colour (the engine's default): the sky above the ground.
    private static readonly Color Clear = new(0.12f, 0.14f, 0.18f);
    // The red lead, hurt below half in the thick of the fight, draws its blade whirl: the teams stand together
    // around the trap in the middle of the field, a few seconds before the first unit falls.
    private const string Fighting = "Battle: the red lead's blade whirl";

    [Fact]
    public async Task In_the_battle_window_both_teams_fight_on_the_ground_and_move_from_one_second_to_the_next()
    {
        using var temp = new TempFolder();
        // Two launches side by side, each on a display of its own: one stopped as the whirl starts, one a second later.
        var first = Task.Run(() => Launch(temp, "first", TimeSpan.Zero));
        var second = Task.Run(() => Launch(temp, "second", TimeSpan.FromSeconds(1)));
        Check(await first, await second);
    }

    // The figures' dark parts (legs, hips) in each team's colour: no bar, text or ground has them.
    private static (int Red, int Blue) TeamPixels(ImageResult image) =>
        (Count(image, p => p.r is > 0.25f and < 0.65f && p.r > 1.8f * p.g && p.r > 1.8f * p.b),
         Count(image, p => p.b is > 0.2f and < 0.55f && p.b > 1.5f * p.r && p.b > 1.3f * p.g));

    private void Check(ImageResult a, ImageResult b)
    {
        foreach (var image in new[] { a, b })
        {
            var drawn = Count(image, p => Distance(p, Clear) > 0.08f);
            Assert.True(drawn > Width * Height / 4, $"only {drawn} of {Width * Height} pixels differ from the clear colour");
            var (red, blue) = TeamPixels(image);
            output.WriteLine($"{drawn} pixels drawn, team pixels: red {red}, blue {blue}");
            Assert.True(red > 40 && blue > 40, $"team pixels: red {red}, blue {blue}");
        }
        var moved = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Distance(Pixel(a, x, y), Pixel(b, x, y)) > 0.1f) moved++;
        output.WriteLine($"{moved} pixels changed");
        Assert.True(moved > Width * Height / 200, $"only {moved} pixels changed in a second of battle");
    }

    private static int Count(ImageResult image, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (match(Pixel(image, x, y))) n++;
        return n;
    }

    /// <summary>./play's command line with a screenshot, run until the fight's whirl (and the given time after), then stopped.</summary>
    private static ImageResult Launch(TempFolder temp, string name, TimeSpan after)
    {
        using var display = new VirtualDisplay();
        var shot = temp[name + ".png"];
        var persistent = temp[name];
        using var host = GameHostProcess.Start(
            ["--package", GameHostProcess.SamplePackage, "--persistent", persistent, "--screenshot", shot, "--size", $"{Width}x{Height}"],
            display.Environment());
        var (fighting, result) = host.StopOnOutput(Fighting, TimeSpan.FromSeconds(150), after);
        Assert.True(fighting, $"no whirl in 150 s (exit {result.ExitCode}: {result.Stderr}):\n{result.Stdout}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(persistent, "log"), "Game_*.log")));
        Assert.DoesNotContain("Battle: the battle ends", log);
        return Load(shot);
    }
}
