using Engine;
using Engine.Core;
using Engine.Gui;
using Engine.Logging;
using Engine.Scene;
using GameHost.Framework.Logging;

namespace GameHost.Framework.Platform;

/// <summary>
/// The in-game log viewer: keeps the latest console lines (from any thread) and shows them on screen
/// through the developer GUI, folded to one button until opened, scrollable with its buttons or the wheel.
/// Disabled, it still collects, so opening it later shows what came before.
/// </summary>
public class GameLogViewer : Component
{
    public const int Capacity = 300;
    // The folded button's longest text ("Log 300") and the open panel's ("Newer"), in characters.
    private const int LongestButton = 7;
    private const int BarButton = 5;
    private readonly object _gate = new();
    private readonly LinkedList<string> _lines = new();
    private int _scroll;
    private LaunchLogLines? _subscription;
    // The folded button's text and the line count it shows: made again only when a line arrives.
    private string? _buttonText;
    private int _buttonCount;

    /// <summary>Whether the line panel is open (else only the button shows).</summary>
    public bool Expanded { get; set; }

    /// <summary>Lines scrolled back from the newest one.</summary>
    public int Scroll => _scroll;

    public int LineCount
    {
        get { lock (_gate) return _lines.Count; }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    protected override void OnCreate()
    {
        _subscription = new LaunchLogLines(Runtime, OnLine);
    }

    protected override void OnDestroyed()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>Moves the view by lines: positive goes back to older lines.</summary>
    public void ScrollBy(int lines)
    {
        lock (_gate) _scroll = Math.Clamp(_scroll + lines, 0, Math.Max(0, _lines.Count - 1));
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _scroll = 0;
        }
    }

    /// <summary>The lines the panel shows for the given number of rows, oldest first.</summary>
    public List<string> VisibleLines(int rows)
    {
        lock (_gate)
        {
            var all = _lines.ToArray();
            var end = Math.Max(0, all.Length - _scroll);
            var start = Math.Max(0, end - Math.Max(0, rows));
            return all[start..end].ToList();
        }
    }

    private void OnLine(string condition, string stackTrace, LogType type)
    {
        var prefix = type switch
        {
            LogType.Error or LogType.Exception => "E ",
            LogType.Assert => "A ",
            LogType.Warning => "W ",
            _ => "  ",
        };
        lock (_gate)
        {
            foreach (var line in (condition ?? string.Empty).Split('\n'))
            {
                _lines.AddLast(prefix + line.TrimEnd('\r'));
                if (_lines.Count > Capacity) _lines.RemoveFirst();
                // A reader scrolled back keeps looking at the same lines while new ones arrive.
                if (_scroll > 0) _scroll = Math.Min(_scroll + 1, _lines.Count - 1);
            }
        }
    }

    protected override void OnDevGui()
    {
        var runtime = Runtime;
        var gui = runtime.Gui;
        var screen = runtime.Screen;
        // The folded button keeps to the top-left corner and, like the open panel, takes its size from the window.
        var layout = DevOverlayLayout.For(screen);
        var font = layout.FontSize;
        if (!Expanded)
        {
            var count = LineCount;
            if (_buttonText is null || _buttonCount != count)
            {
                _buttonText = "Log " + count;
                _buttonCount = count;
            }
            if (gui.Button(layout.TopLeft(LongestButton), _buttonText, font)) Expanded = true;
            return;
        }
        var lineHeight = MathF.Ceiling(font * 1.3f);
        var bar = layout.TopLeft(BarButton);
        var panelHeight = Math.Max(lineHeight * 4 + bar.yMax, screen.Height / 2);
        gui.Box(new Rect(0, 0, screen.Width, panelHeight), DevOverlayLayout.Backing);
        if (gui.Button(bar, "Hide", font)) Expanded = false;
        if (gui.Button(layout.TopLeft(BarButton, 1), "Older", font)) ScrollBy(5);
        if (gui.Button(layout.TopLeft(BarButton, 2), "Newer", font)) ScrollBy(-5);
        if (gui.Button(layout.TopLeft(BarButton, 3), "Clear", font)) Clear();
        var wheel = runtime.Input.ScrollDelta;
        if (wheel != 0) ScrollBy(wheel > 0 ? 3 : -3);
        var top = bar.yMax + layout.Margin;
        var rows = (int)((panelHeight - top) / lineHeight);
        var y = top;
        foreach (var line in VisibleLines(rows))
        {
            var color = line.StartsWith('E') || line.StartsWith('A') ? Color.Red : line.StartsWith('W') ? Color.Yellow : Color.White;
            gui.Label(new Rect(layout.Margin + layout.Padding, y, screen.Width - 2 * (layout.Margin + layout.Padding), lineHeight), line, color, font);
            y += lineHeight;
        }
    }
}
