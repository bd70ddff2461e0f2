using Engine.Gui;

namespace Engine;

/// <summary>
/// Draws nothing and reads no device: tests feed input with <see cref="Feed"/>, which applies it when the
/// next frame reads input (after the previous frame's one-frame edges were cleared).
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly List<Action<Input.InputState>> _input = new();

    public int FramesPresented { get; private set; }

    /// <summary>Queues an input change for the next frame's input phase.</summary>
    public void Feed(Action<Input.InputState> change) => _input.Add(change);

    public void PollInput(EngineRuntime runtime)
    {
        foreach (var change in _input) change(runtime.Input);
        _input.Clear();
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
