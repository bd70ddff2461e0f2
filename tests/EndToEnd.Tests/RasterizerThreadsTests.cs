using System.Globalization;
using Engine.RaylibBackend;
using Xunit;

namespace EndToEnd.Tests;

public class RasterizerThreadsTests
{
    [Fact]
    public void The_software_driver_draws_the_window_with_no_more_threads_than_the_host_asked_for()
    {
        using var launch = new WindowLaunch(nameof(RasterizerThreadsTests));
        launch.Shot("frame.png");
        var inForce = RasterizerThreads.Limit();
        // A value the process started with is the user's and stands; otherwise the host's is in force.
        var expected = Environment.GetEnvironmentVariable(RasterizerThreads.Variable)
            ?? Math.Min(RasterizerThreads.Default, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(expected, inForce);
        // Only the software driver names its rasterizing threads; on another one there is nothing to count.
        if (!launch.Window.GraphicsRenderer.Contains("llvmpipe", StringComparison.Ordinal)) return;
        var rasterizers = Directory.GetDirectories("/proc/self/task")
            .Count(task => ReadName(task).StartsWith("llvmpipe-", StringComparison.Ordinal));
        Assert.InRange(rasterizers, 1, int.Parse(inForce!, CultureInfo.InvariantCulture));
    }

    private static string ReadName(string task)
    {
        try
        {
            return File.ReadAllText(Path.Combine(task, "comm")).Trim();
        }
        catch (IOException)
        {
            return ""; // the thread ended meanwhile
        }
    }
}
