/*
 * Checks when the runtime offers a frame's spare time to its backend, and what the window backend
 * does with it. The first test steps a runtime over a recording backend and compares the order of
 * calls without and with a pacer. The second draws a real scene, offers too little time and then
 * plenty, and compares the pictures. FixedPacer serves both, so the time offered is a known number
 * rather than a measured one.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Gui;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The time a finished frame has left before its present goes to the backend's own preparation.</summary>
public sealed class SpareTimeTests
{
    /// <summary>
    /// Writes to the same list as the pacer, so one sequence shows how the calls of the two
    /// interleave.
    /// </summary>
    private sealed class RecordingBackend(List<string> events) : IRenderBackend
    {
        public void PollInput(EngineRuntime runtime) => events.Add("poll");

        public void Render(EngineRuntime runtime) => events.Add("render");

        public void DrawGui(DevGui gui) => events.Add("gui");

        public void FinishFrame() => events.Add("finish");

        public void UseSpareTime(double seconds) => events.Add($"spare {seconds}");

        public void Present() => events.Add("present");

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Waits for nothing and reports the same time left on every call, which keeps the tests quick
    /// and repeatable.
    /// </summary>
    private sealed class FixedPacer(List<string> events, double toPresent) : IPresentPacer
    {
        public void WaitToPresent() => events.Add("wait");

        public void Presented() => events.Add("shown");

        public double SecondsToPresent() => toPresent;
    }

    [Fact]
    public void The_time_left_before_a_paced_present_is_offered_after_the_drawing_is_complete_and_only_then()
    {
        using var temp = new TempFolder();
        var events = new List<string>();
        using var runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = temp.Path, PersistentFolder = temp["p"], Backend = new RecordingBackend(events) });

        runtime.Step(1f / 60f);
        // With no pacer set, the frame goes from finish straight to present, with no offer and no
        // wait.
        Assert.Equal(new[] { "poll", "render", "gui", "finish", "present" }, events);

        events.Clear();
        runtime.PresentPacer = new FixedPacer(events, 0.0125);
        runtime.Step(1f / 60f);
        // The offer comes after finish and before the wait, and carries the pacer's 0.0125
        // unchanged.
        Assert.Equal(new[] { "poll", "render", "gui", "finish", "spare 0.0125", "wait", "present", "shown" }, events);
    }

    [Fact]
    public void Spare_time_warms_the_scene_programs_only_when_one_fits_and_leaves_the_picture_as_drawn()
    {
        using var window = new WindowLaunch("spare time");
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
        // Five units back and facing the origin, the camera has the two-unit box in the middle of
        // the picture, where the last check reads its pixel.
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var box = new SceneObject("box").AddComponent<MeshRenderer>();
        box.Mesh = MeshShapes.Box(Vector3.One * 2);
        box.SharedMaterial = new Material { Color = Color.Red };

        // Frames without a pacer have no spare time: nothing is warmed.
        var before = window.Shot("before.png");
        var waiting = window.Window.ProgramsToWarm;
        Assert.True(waiting > 1, $"{waiting} programs wait for their warm-up");

        // A tenth of a millisecond holds no warm-up.
        window.Window.UseSpareTime(0.0001);
        Assert.Equal(waiting, window.Window.ProgramsToWarm);

        // Ample time warms every one, after the frame's drawing and before its present: the picture is the same.
        window.Runtime.PresentPacer = new FixedPacer(new List<string>(), 10);
        // This shot steps a frame with the pacer in place, so the 10 seconds are offered within
        // that frame.
        var after = window.Shot("after.png");
        window.Runtime.PresentPacer = null;
        Assert.Equal(0, window.Window.ProgramsToWarm);
        Assert.Equal(before.Data, after.Data);
        // Two empty pictures would be equal too; the background's red is only 0.1, so a value
        // above 0.9 shows the box was there.
        Assert.True(WindowPixels.Pixel(after, WindowLaunch.DefaultWidth / 2, WindowLaunch.DefaultHeight / 2).r > 0.9f, "the box is not drawn");
    }
}
