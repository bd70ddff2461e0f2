/*
 * Checks which console lines a launch's listener receives: those written in the launch's own flow,
 * on a thread started from it, or on a thread that belongs to no launch, but not those written
 * under another launch.
 */
using Engine.Logging;
using GameHost.Framework.Logging;

namespace GameHost.Tests.Framework;

public sealed class LaunchLogLinesTests
{
    [Fact]
    public void A_launch_hears_its_own_flow_and_threads_of_no_launch_but_not_another_launch()
    {
        using var host = new HostFixture();
        var heard = new List<string>();
        using (new LaunchLogLines(host.Runtime, (line, _, _) =>
               {
                   lock (heard) heard.Add(line);
               }))
        {
            // Lines that belong to no launch are heard too, so a unique suffix is needed to pick
            // this test's lines out of whatever else is written meanwhile.
            var mark = Guid.NewGuid().ToString("N");
            ConsoleLog.Info("mine " + mark);
            var worker = new Thread(() => ConsoleLog.Info("my worker's " + mark));
            worker.Start();
            worker.Join();
            Outside(() =>
            {
                using var other = new HostFixture();
                ConsoleLog.Info("another launch's " + mark);
            });
            Outside(() => ConsoleLog.Info("nobody's " + mark));

            string[] lines;
            lock (heard) lines = heard.Where(l => l.EndsWith(mark, StringComparison.Ordinal)).ToArray();
            Assert.Equal(new[] { "mine " + mark, "my worker's " + mark, "nobody's " + mark }, lines);
        }
    }

    /// <summary>Runs the action on a thread that does not carry this flow (and so not its launch).</summary>
    private static void Outside(Action action)
    {
        var thread = new Thread(() => action());
        // Thread.Start captures the execution context, so the suppression has to cover the start
        // itself; disposing it restores the flow for the caller.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
    }
}
