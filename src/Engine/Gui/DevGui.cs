using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Gui;

/// <summary>
/// Immediate-mode controls for developer displays, called from developer-GUI callbacks. Each call records
/// a control that the backend draws after the cameras; a button reports a click made inside it this frame.
/// Areas are pixels with the origin at the top-left corner.
/// </summary>
public sealed class DevGui
{
    public const int DefaultFontSize = 16;
    private readonly List<GuiCommand> _commands = new();
    private readonly InputState _input;
    private readonly ScreenInfo _screen;
    private int _screenHeight = 960;

    internal DevGui(InputState input, ScreenInfo screen)
    {
        _input = input;
        _screen = screen;
    }

    public IReadOnlyList<GuiCommand> Commands => _commands;

    internal void BeginFrame()
    {
        _commands.Clear();
        _screenHeight = _screen.Height;
    }

    public void Label(Rect area, string text, Color? color = null, int fontSize = DefaultFontSize) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, area, text ?? string.Empty, color ?? Color.White, fontSize, false));

    public void Box(Rect area, Color color) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Box, area, string.Empty, color, 0, false));

    /// <summary>A push button; true in the frame in which the pointer was released over it.</summary>
    public bool Button(Rect area, string text, int fontSize = DefaultFontSize)
    {
        var pointer = PointerTopLeft();
        var hovered = area.Contains(pointer);
        _commands.Add(new GuiCommand(GuiCommandKind.Button, area, text ?? string.Empty, Color.White, fontSize, hovered));
        return hovered && _input.GetMouseButtonUp(0);
    }

    /// <summary>A multi-line text box at least <paramref name="minHeight"/> pixels high; grows with its lines.</summary>
    public string TextArea(Rect area, string text, float minHeight, int fontSize = DefaultFontSize)
    {
        text ??= string.Empty;
        var lines = 1;
        foreach (var ch in text)
            if (ch == '\n') lines++;
        var height = Math.Max(minHeight, Math.Max(area.height, lines * (fontSize + 4) + 8));
        _commands.Add(new GuiCommand(GuiCommandKind.TextArea, area with { height = height }, text, Color.White, fontSize, false));
        return text;
    }

    private Vector2 PointerTopLeft() => new(_input.MousePosition.X, _screenHeight - _input.MousePosition.Y);
}
