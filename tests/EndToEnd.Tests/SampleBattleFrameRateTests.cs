using System.Text.RegularExpressions;
using Desktop;
using GameHost;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample battle is decided by its seed alone: launches whose frames last differently (the headless 1/60 s,
/// a slow window's 1/10 s, and uneven frames around 1/20 s such as a loaded machine gives) see the same
/// battle with the same winner after the same time.
/// </summary>
[Collection(nameof(SampleBattleFrameRateTests))]
public sealed partial class SampleBattleFrameRateTests
{
    [GeneratedRegex(@"the battle ends after [0-9.]+ s: .* wins \(red \d+, blue \d+ standing\)")]
    private static partial Regex Outcome();

    /// <summary>The first battle's log lines, from its start to its outcome, with the frame times given in turn.</summary>
    private static List<string> FirstBattle(float[] frameTimes)
    {
        using var temp = new TempFolder();
        using var log = new Engine.Tests.LogCapture(ownFlowOnly: true);
        using var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = GameHostProcess.SamplePackage, PersistentFolder = temp["persistent"], Headless = true,
        }, out var error);
        Assert.True(launch is not null, error);
        var seconds = 0.0;
        for (var frame = 0; !log.Contains("the battle ends after"); frame++)
        {
            Assert.True(seconds < 120, $"no battle outcome after {seconds:0} s of game time");
            var dt = frameTimes[frame % frameTimes.Length];
            launch.Runtime.Step(dt);
            seconds += dt;
        }
        return log.Lines.Select(l => l.Text).SkipWhile(l => !l.StartsWith("Battle: the battle starts", StringComparison.Ordinal))
            .Where(l => l.StartsWith("Battle: ", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void The_fight_has_the_same_course_winner_and_time_at_any_frame_rate()
    {
        var headless = FirstBattle([1f / 60f]);
        Assert.Matches(Outcome(), headless[^1]);
        foreach (var frameTimes in new[] { new[] { 0.1f }, new[] { 0.031f, 0.072f, 0.048f, 0.055f, 0.09f } })
        {
            var other = FirstBattle(frameTimes);
            Assert.True(headless.SequenceEqual(other),
                $"frames of {string.Join(", ", frameTimes)} s:\n{string.Join('\n', other)}\n\nframes of 1/60 s:\n{string.Join('\n', headless)}");
        }
    }
}
