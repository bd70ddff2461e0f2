using Desktop;
using Engine;
using Engine.UI;
using GameHost.Framework;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game as ./play starts it, in a real window in this process over a temporary persistent folder,
/// its frames stepped at 60 a second of game time; a screenshot is the next frame's picture.
/// </summary>
internal sealed class SampleWindow : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly TempFolder _temp;
    private readonly HostLaunch _launch;
    private int _shots;

    public SampleWindow(TempFolder temp, int width, int height)
    {
        _temp = temp;
        var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = GameHostProcess.SamplePackage, PersistentFolder = temp["p"], Width = width, Height = height,
        }, out var error);
        Assert.True(launch is not null, error);
        _launch = launch;
    }

    public EngineRuntime Runtime => _launch.Runtime;

    public void Step() => Runtime.Step(Frame);

    /// <summary>
    /// Steps until the lobby shows, then presses its start button: the battle starts at once rather than after the
    /// lobby's ten seconds (the headless road and the child-process window test see those). The frames stepped.
    /// </summary>
    public int PressStart(int limit = 3000)
    {
        var frames = StepUntil(() => Game.Instance?.LuaGameProcedure == "Lobby", limit,
            () => $"no lobby in {limit} frames (at '{Game.Instance?.LuaGameProcedure}', frame {Runtime.Clock.FrameCount})");
        var button = Runtime.Scenes.Find("lobby")!.FindChild("safe/start_btn")!;
        ExecuteEvents.Execute(button, new PointerEventData(Runtime.UI.Events), ExecuteEvents.PointerClickHandler);
        return frames;
    }

    /// <summary>
    /// Steps until <paramref name="done"/>; fails once <paramref name="limit"/> frames have passed and, with them, the
    /// longest wait for wall-clock work. A window's frames do not wait for its workers (bundle reads, films), and
    /// these are stepped far faster than a display shows them: on a machine busy with other tests the workers'
    /// reads can outlast the frames, which says nothing of the game. The frames stepped.
    /// </summary>
    public int StepUntil(Func<bool> done, int limit, Func<string> failure)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        for (; !done(); frames++)
        {
            if (frames >= limit && clock.Elapsed >= WallClockWork.LongestWait) Assert.Fail(failure());
            Step();
        }
        return frames;
    }

    /// <summary>Draws the next frame and reads its picture.</summary>
    public ImageResult Shot()
    {
        var path = _temp[$"shot{++_shots}.png"];
        _launch.Window!.RequestScreenshot(path);
        Step();
        Assert.True(_launch.Window.ScreenshotWritten == true, "no screenshot");
        return WindowPixels.Load(path);
    }

    public void Dispose() => _launch.Dispose();
}
