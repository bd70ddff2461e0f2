/*
 * Checks that the engine's warm-up leaves no trace, neither a temporary file nor a change in a
 * runtime already in use.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public sealed class EngineWarmUpTests
{
    [Fact]
    public async Task Without_a_runtime_the_warm_up_reads_its_file_and_leaves_none_behind()
    {
        // Must match the name the warm-up itself uses, or the last check would hold whatever was
        // left behind.
        var file = Path.Combine(Path.GetTempPath(), "engine-warm-up-" + Environment.ProcessId + ".txt");
        await Task.Run(() =>
        {
            Assert.Null(EngineRuntime.TryCurrent);
            EngineWarmUp.Run();
        });
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void With_a_runtime_current_the_warm_up_leaves_its_input_gui_and_requests_untouched()
    {
        using var t = new TestRuntime();
        t.Frames(1);
        // The frame may have left commands in place, so the count is compared with itself, not
        // with zero.
        var commands = t.Runtime.Gui.Commands.Count;
        EngineWarmUp.Run();
        Assert.Equal(Vector2.Zero, t.Runtime.Input.MousePosition);
        Assert.False(t.Runtime.Input.GetMouseButton(0));
        Assert.Equal(commands, t.Runtime.Gui.Commands.Count);
        Assert.Equal(0, t.Runtime.Http.LiveCount);
        t.Frames(1);
    }
}
