using System.Collections.Immutable;
using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Copies the window's mouse and keys into the engine's input state (y flipped to a bottom-left origin)
/// and turns window events into application notices: focus, minimise as pause, close as quit, resize.
/// </summary>
internal sealed class InputReader
{
    private static readonly ImmutableArray<(Key Key, KeyboardKey Raw)> KeyMap = BuildKeyMap();

    public void Poll(EngineRuntime runtime)
    {
        WindowNotices.Apply(runtime, Raylib.WindowShouldClose(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (Raylib.IsWindowResized()) runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var input = runtime.Input;
        var height = runtime.Screen.Height;
        var mouse = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        foreach (var (key, raw) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(raw));
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.AddTypedCharacter(c);
    }

    /// <summary>
    /// Reads the devices' state once and drops it (nothing queued is taken), so that the first frame's read finds
    /// the library's calls made ready.
    /// </summary>
    public static void Warm()
    {
        _ = Raylib.WindowShouldClose();
        _ = Raylib.IsWindowFocused();
        _ = Raylib.IsWindowMinimized();
        _ = Raylib.IsWindowResized();
        _ = Raylib.GetMousePosition();
        _ = Raylib.IsMouseButtonDown(MouseButton.Left);
        _ = Raylib.GetMouseWheelMove();
        foreach (var (_, raw) in KeyMap) _ = Raylib.IsKeyDown(raw);
    }

    private static ImmutableArray<(Key, KeyboardKey)> BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            // The phone's back button is the desktop's Escape.
            (Key.Back, KeyboardKey.Escape),
        };
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. map];
    }
}
