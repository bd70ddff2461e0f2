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

    /// <summary>Shows the finished frame.</summary>
    void Present();
}
