using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Runs the host's start as a few steps and, with a window, shows a cleared picture after each one, so that
/// the window is never left without a new picture for longer than one step takes; every picture is recorded.
/// Without a window the steps only run: a headless start shows nothing and adds no frame.
/// </summary>
public sealed class LaunchSteps
{
    public const string BackendStep = "window set-up";

    private readonly IRenderBackend? _window;
    private readonly List<LaunchPicture> _pictures = new();

    /// <param name="window">The window's backend; null when headless.</param>
    public LaunchSteps(IRenderBackend? window) => _window = window;

    /// <summary>The pictures shown so far, in order.</summary>
    public IReadOnlyList<LaunchPicture> Pictures => _pictures;

    /// <summary>Records a picture the step showed itself (the window's first, shown as it opens), begun at <paramref name="startedAt"/>.</summary>
    public void Shown(string step, long startedAt)
    {
        if (_window is null) return;
        var now = Stopwatch.GetTimestamp();
        _pictures.Add(new LaunchPicture(step, now, Stopwatch.GetElapsedTime(startedAt, now).TotalSeconds));
    }

    /// <summary>Runs the step; with a window, then shows a cleared picture.</summary>
    public void Run(string step, Action work)
    {
        var start = Stopwatch.GetTimestamp();
        work();
        Present(step, start);
    }

    /// <summary>The backend's own set-up, one piece a picture (<see cref="IRenderBackend.PrepareNext"/>).</summary>
    public void PrepareWindow()
    {
        if (_window is null) return;
        while (true)
        {
            var start = Stopwatch.GetTimestamp();
            if (!_window.PrepareNext()) return;
            Present(BackendStep, start);
        }
    }

    private void Present(string step, long start)
    {
        if (_window is null) return;
        var worked = Stopwatch.GetElapsedTime(start).TotalSeconds;
        _window.PresentCleared();
        _pictures.Add(new LaunchPicture(step, Stopwatch.GetTimestamp(), worked));
    }
}
