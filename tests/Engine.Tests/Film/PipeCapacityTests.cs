/*
 * Checks that PipeCapacity.TryGrow enlarges the output pipe of a child process on Linux and
 * returns 0 where it changes nothing: on other systems, for a memory stream and for an ordinary
 * file.
 */
using System.Diagnostics;
using Engine.Film;
using Xunit;

namespace Engine.Tests.Film;

public sealed class PipeCapacityTests
{
    [Fact]
    public void A_tools_output_pipe_grows_and_other_streams_are_left_alone()
    {
        // The output must be redirected, as otherwise there is no pipe to grow.
        var info = new ProcessStartInfo("ffmpeg", ["-version"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var granted = PipeCapacity.TryGrow(process.StandardOutput.BaseStream);
        if (OperatingSystem.IsLinux()) Assert.Equal(PipeCapacity.Largest, granted);
        else Assert.Equal(0, granted);
        // What the tool wrote still arrives whole through the grown pipe.
        Assert.StartsWith("ffmpeg version", process.StandardOutput.ReadToEnd());
        process.WaitForExit();

        Assert.Equal(0, PipeCapacity.TryGrow(new MemoryStream()));
        var file = Path.GetTempFileName();
        try
        {
            // Declared inside the try block, so the stream is closed before the file is deleted.
            using var stream = File.OpenRead(file);
            Assert.Equal(0, PipeCapacity.TryGrow(stream));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
