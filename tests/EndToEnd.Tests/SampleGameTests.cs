using Engine.Core;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game as ./play runs it in a window, with no update server, in the sample battle. Launches take
/// real time (the films, the lobby's few seconds), so a run that ended outside the battle is run again with
/// its frame count moved.
/// </summary>
public class SampleGameTests
{
    private const int Width = 540;
    private const int Height = 960;
    // The battle camera's clear colour (the engine's default): the sky above the ground.
    private static readonly Color Clear = new(0.12f, 0.14f, 0.18f);

    [Fact]
    public void In_the_battle_window_both_teams_fight_on_the_ground_and_move_from_one_second_to_the_next()
    {
        using var temp = new TempFolder();
        // The lobby comes up after about 250 frames (the classes' registrations are written at build time, so the
        // main state starts at once), the battle ten seconds later, and the teams meet at the trap some six
        // seconds after that. Real time moves these, so a run that missed the fight is moved and run again.
        var frames = 1200;
        for (var attempt = 1; ; attempt++)
        {
            var first = Launch(temp, frames, "first" + attempt);
            var second = first.InBattle ? Launch(temp, frames + 60, "second" + attempt) : first;
            if (first.InBattle && second.InBattle && BothTeamsShown(first.Image!) && BothTeamsShown(second.Image!))
            {
                Check(first.Image!, second.Image!);
                return;
            }
            Assert.True(attempt < 4, $"after {frames} frames the window did not show both teams fighting:\n{second.Log}");
            // Before the battle, or before the teams have met: later; after its end, or once units fall out of view: earlier.
            var met = first.Log.Contains(" falls", StringComparison.Ordinal);
            frames += !first.BattleStarted ? 300 : !first.InBattle ? -300 : met ? -90 : 120;
        }
    }

    // The figures' dark parts (legs, hips) in each team's colour: no bar, text or ground has them.
    private static (int Red, int Blue) TeamPixels(ImageResult image) =>
        (Count(image, p => p.r is > 0.25f and < 0.65f && p.r > 1.8f * p.g && p.r > 1.8f * p.b),
         Count(image, p => p.b is > 0.2f and < 0.55f && p.b > 1.5f * p.r && p.b > 1.3f * p.g));

    private static bool BothTeamsShown(ImageResult image) => TeamPixels(image) is { Red: > 40, Blue: > 40 };

    private static void Check(ImageResult a, ImageResult b)
    {
        foreach (var image in new[] { a, b })
        {
            var drawn = Count(image, p => Distance(p, Clear) > 0.08f);
            Assert.True(drawn > Width * Height / 4, $"only {drawn} of {Width * Height} pixels differ from the clear colour");
            var (red, blue) = TeamPixels(image);
            Assert.True(red > 40 && blue > 40, $"team pixels: red {red}, blue {blue}");
        }
        var moved = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Distance(Pixel(a, x, y), Pixel(b, x, y)) > 0.1f) moved++;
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

    private sealed record Run(string Log, ImageResult? Image, bool BattleStarted, bool InBattle);

    /// <summary>./play's command line with a frame count and a screenshot of the last frame.</summary>
    private static Run Launch(TempFolder temp, int frames, string name)
    {
        var shot = temp[name + ".png"];
        var result = GameHostProcess.Run(
            ["--package", GameHostProcess.SamplePackage, "--persistent", temp[name], "--frames", frames.ToString(), "--screenshot", shot, "--size", $"{Width}x{Height}"],
            timeoutSeconds: 180);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(temp[name], "log"), "Game_*.log")));
        var started = log.Contains("Battle: the battle starts", StringComparison.Ordinal);
        var inBattle = started && !log.Contains("Battle: the battle ends", StringComparison.Ordinal);
        return new Run(log, Load(shot), started, inBattle);
    }
}
