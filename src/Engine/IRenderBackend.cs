using Engine.Gui;

namespace Engine;

/// <summary>
/// Where frames go. The window backend draws the cameras and the developer GUI and feeds input and
/// window notices; the headless backend does nothing.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Reads input and window events into the runtime (focus, pause, quit, resize).</summary>
    void PollInput(EngineRuntime runtime);

    /// <summary>Draws what every enabled camera sees.</summary>
    void Render(EngineRuntime runtime);

    void DrawGui(DevGui gui);

    /// <summary>
    /// Completes the frame's drawing (all queued GPU work done), so that <see cref="Present"/> only shows it
    /// and a paced frame's present time does not depend on how long the drawing took.
    /// </summary>
    void FinishFrame()
    {
    }

    /// <summary>
    /// The frame's drawing is complete and its present is <paramref name="seconds"/> away: preparation of the
    /// backend's own that fits in that time, and that shows nothing, may run now instead of in a frame's work.
    /// </summary>
    void UseSpareTime(double seconds)
    {
    }

    /// <summary>Shows the finished frame.</summary>
    void Present();

    /// <summary>
    /// Does one more piece of the backend's own set-up (what needs its drawing context: programs, first draws),
    /// so that the host can show a picture between pieces while it starts; false once nothing is left. What is
    /// left when the first frame comes is done by that frame.
    /// </summary>
    bool PrepareNext() => false;

    /// <summary>Shows a cleared picture outside the runtime's frames: what a window shows while the host starts.</summary>
    void PresentCleared()
    {
    }
}
