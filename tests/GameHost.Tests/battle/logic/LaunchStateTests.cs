/*
 * Checks that state reached through static members is kept per launch. One test runs two hosts on
 * two threads in lockstep and compares what each thread saw; the other relaunches a single host
 * and checks that the old values are gone. The threads only collect values into a Seen record, and
 * the test thread asserts on them after both have ended.
 */
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Timeline;
using GameHost.BattleRender.Objects;
using GameHost.Service;
using Xunit;

namespace GameHost.Tests.Battle.Logic;

/// <summary>
/// The battle's class-wide state (its seeded generator, the named scene roots, the timeline, the moving speed,
/// the layer names) belongs to one launch: two launches side by side in one process, each on its own thread,
/// never see each other's, and a new launch starts from none of the old one's.
/// </summary>
public sealed class LaunchStateTests
{
    /// <summary>
    /// What one thread observed, captured while its host was still alive.
    /// </summary>
    private sealed record Seen(int[] Draws, SceneObject Root, Engine.EngineRuntime RootRuntime, Engine.EngineRuntime Runtime,
        MainTimeLine TimeLine, int OwnLayer, int OtherLayer, float LerpSpeed);

    [Fact]
    public void Two_launches_side_by_side_keep_their_own_generator_roots_timeline_speed_and_layer_names()
    {
        // Seeds, layer names and speeds differ between the threads, so a value leaking from one to
        // the other changes a result.
        int[] seeds = [1, 3695];
        string[] layerNames = ["FirstLaunch", "SecondLaunch"];
        var seen = new Seen?[2];
        var failures = new Exception?[2];
        using var barrier = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var host = new HostFixture();
                Layers.SetName(20, layerNames[i]);
                XvSceneUtils.SetRandom(seeds[i]);
                RenderOther.lerpSpeed = 5 + i;
                // Both threads have written their settings before either goes on to read, so a
                // shared field would hold the value of whichever wrote last.
                barrier.SignalAndWait();
                var body = new SceneObject("unit");
                ActorFactory.SetObjectInfo("unit", body, RootType.Hero, null);
                var draws = new int[5];
                for (var d = 0; d < draws.Length; d++)
                {
                    // In step, so that one generator shared by both would mix their sequences.
                    barrier.SignalAndWait();
                    draws[d] = XvSceneUtils.RandInt(1, 100);
                }
                var root = ActorFactory.actorRoot!;
                seen[i] = new Seen(draws, root, root.Runtime, host.Runtime, MainTimeLine.Instance,
                    Layers.NameToLayer(layerNames[i]), Layers.NameToLayer(layerNames[1 - i]), RenderOther.lerpSpeed);
                // Keeps both hosts alive until both records are filled; otherwise one could be
                // disposed while the other is still reading.
                barrier.SignalAndWait();
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // stored for the test to assert on. Leaving the barrier frees the other thread,
                // which would otherwise wait for a partner that never signals.
                failures[i] = e;
                barrier.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a launch did not finish"));
        // Comes before seen is read, since a failed thread may leave its entry null.
        Assert.All(failures, Assert.Null);

        var (first, second) = (seen[0]!, seen[1]!);
        Assert.Equal(new[] { 37, 21, 96, 26, 91 }, first.Draws);
        Assert.Equal(new[] { 34, 25, 51, 9, 86 }, second.Draws);
        Assert.NotSame(first.Root, second.Root);
        Assert.Same(first.Runtime, first.RootRuntime);
        Assert.Same(second.Runtime, second.RootRuntime);
        Assert.NotSame(first.TimeLine, second.TimeLine);
        // Both launches use layer 20 for their own name, and looking up the other's name gives -1.
        Assert.Equal((20, -1, 5f), (first.OwnLayer, first.OtherLayer, first.LerpSpeed));
        Assert.Equal((20, -1, 6f), (second.OwnLayer, second.OtherLayer, second.LerpSpeed));
    }

    [Fact]
    public void A_new_launch_starts_from_the_first_seed_with_new_roots_timeline_and_lists()
    {
        using var host = new HostFixture();
        XvSceneUtils.SetRandom(1);
        // Moves the generator on, so the relaunch has a used sequence to reset.
        _ = XvSceneUtils.RandInt(1, 100);
        var body = new SceneObject("unit");
        ActorFactory.SetObjectInfo("unit", body, RootType.Hero, null);
        var (root, timeLine) = (ActorFactory.actorRoot, MainTimeLine.Instance);
        var (picks, clips) = (CSForLuaInterface.results, CSForLuaInterface.nameList);
        RenderOther.lerpSpeed = 9;

        host.Relaunch();

        // These are the first three draws that seed 3695 gives in the test above, not a
        // continuation of seed 1.
        Assert.Equal(new[] { 34, 25, 51 }, Enumerable.Range(0, 3).Select(_ => XvSceneUtils.RandInt(1, 100)).ToArray());
        Assert.Null(ActorFactory.actorRoot);
        // Shows that a root did exist before the relaunch, so the null after it means something.
        Assert.NotNull(root);
        Assert.NotSame(timeLine, MainTimeLine.Instance);
        Assert.NotSame(picks, CSForLuaInterface.results);
        Assert.NotSame(clips, CSForLuaInterface.nameList);
        Assert.Equal(3f, RenderOther.lerpSpeed);
    }
}
