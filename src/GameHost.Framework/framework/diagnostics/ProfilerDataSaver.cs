/*
 * Drives the frame profiler from a routine that starts a new log file after each full batch of
 * frames. SaveProfiler starts the routine, EndSaveProfiler stops it and turns the profiler off,
 * and the file number they share outlives a stop.
 */
using System.Collections;
using Engine;
using Engine.Diagnostics;
using Engine.Routines;
using Engine.Scene;

namespace GameHost.Framework.Diagnostics;

/// <summary>Records frame times into numbered files of 300 frames each in the persistent folder (a developer aid).</summary>
public class ProfilerDataSaver : Component_Singleton<ProfilerDataSaver>
{
    public const int FramesPerFile = 300;
    private int count;
    private Routine? _recording;

    protected override void OnFirstFrame() => FrameProfiler.Current.LogFile = null;

    [Scripting.LuaHidden]
    public void SaveProfiler(bool clearn)
    {
        // Without the reset numbering goes on: after two full files the next is profilerLog2.
        if (clearn) count = 0;
        _recording = StartRoutine(Record());
    }

    [Scripting.LuaHidden]
    public void EndSaveProfiler()
    {
        // Ending with no recording leaves the profiler as it is.
        if (_recording is null) return;
        StopRoutine(_recording);
        _recording = null;
        FrameProfiler.Current.Enabled = false;
    }

    private IEnumerator Record()
    {
        var profiler = FrameProfiler.Current;
        var clock = Runtime.Clock;
        while (true)
        {
            profiler.Enabled = true;
            profiler.EnableBinaryLog = true;
            profiler.LogFile = Runtime.Paths.PersistentFolder + "/profilerLog" + count;
            for (var i = 0; i < FramesPerFile; i++)
            {
                yield return WaitFrameEnd.Instance;
                // Something else may have switched the profiler off during the frame.
                if (!profiler.Enabled) profiler.Enabled = true;
                profiler.RecordFrame(clock.UnscaledFrameTime);
            }
            count++;
        }
    }
}
