using Xunit;

namespace Engine.Tests;

/// <summary>
/// Steps until a condition holds. The bound is wall-clock time, not a number of frames: worker threads on a
/// loaded machine can need far more frames than any fixed count, and a test should only fail when the
/// condition truly never comes.
/// </summary>
public static class Eventually
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds, giving worker threads a moment between steps.</summary>
    public static void Until(Func<bool> done, Action step, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!done() && DateTime.UtcNow < deadline)
        {
            step();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), $"{what} did not come true within {Bound.TotalSeconds} s");
    }
}
