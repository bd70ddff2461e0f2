/*
 * Tests the nesting count of the script profiling markers and the files the frame-time recorder
 * leaves in the persistent folder. The marker state is static, so the first test closes what it
 * opens and ends at depth zero. The recorder is a component driven by host frames between a start
 * and a stop call.
 */
using Engine.Diagnostics;
using GameHost.Framework.Diagnostics;

namespace GameHost.Tests.Framework;

/// <summary>Script profiling markers and the frame-time recorder.</summary>
public sealed class DiagnosticsTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sample_depth_never_goes_below_zero_and_names_are_kept()
    {
        ClientProfiler.EndSample();
        Assert.Equal(0, ClientProfiler.SampleDepth);
        ClientProfiler.BeginSample(3, null);
        ClientProfiler.BeginSample("walk");
        ClientProfiler.BeginSampleAim("aim");
        // Three begin calls give a depth of 2: the one with a number and a null name adds no
        // level, and leaves an empty name under 3.
        Assert.Equal(2, ClientProfiler.SampleDepth);
        Assert.Equal(string.Empty, ClientProfiler.NameOf(3));
        ClientProfiler.EndSample();
        ClientProfiler.EndSample();
        // One end more than there are open samples, to show that the count stops at zero.
        ClientProfiler.EndSample();
        Assert.Equal(0, ClientProfiler.SampleDepth);
    }

    [Fact]
    public void The_recorder_writes_300_frame_times_a_file_and_stops_on_request()
    {
        var saver = new Engine.Scene.SceneObject("profiler").AddComponent<ProfilerDataSaver>();
        _host.Frames(1);
        saver.SaveProfiler(true);
        // Ten frames beyond one full file, so a second file must be started and then hold just
        // those ten.
        _host.Frames(ProfilerDataSaver.FramesPerFile + 10, 0.02f);
        saver.EndSaveProfiler();
        _host.Frames(5);
        var first = File.ReadAllBytes(Path.Combine(_host.Persistent, "profilerLog0"));
        // A frame time is a four-byte float, so 300 frames make 1200 bytes. Offset 4 below is
        // therefore the second recorded frame.
        Assert.Equal(ProfilerDataSaver.FramesPerFile * 4, first.Length);
        Assert.Equal(0.02f, BitConverter.ToSingle(first, 4), 0.0001f);
        Assert.Equal(10 * 4, File.ReadAllBytes(Path.Combine(_host.Persistent, "profilerLog1")).Length);
        Assert.False(FrameProfiler.Current.Enabled);
    }
}
