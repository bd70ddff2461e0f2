using Engine.Gui;

namespace Engine;

/// <summary>Draws nothing and reads no input: tests feed <see cref="EngineRuntime.Input"/> themselves.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public int FramesPresented { get; private set; }

    public void PollInput(EngineRuntime runtime)
    {
    }

    public void Render(EngineRuntime runtime)
    {
    }

    public void DrawGui(DevGui gui)
    {
    }

    public void Present() => FramesPresented++;

    public void Dispose()
    {
    }
}
