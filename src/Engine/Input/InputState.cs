using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Pointer, touch and key state of the current frame. Screen positions are pixels with the origin at the
/// bottom-left corner. The backend (or a test) feeds it; "down" and "up" last for one frame.
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;
    private readonly bool[] _held = new bool[Buttons];
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _up = new bool[Buttons];
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _lastMouse;
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>The characters typed this frame, in order (text fields read them).</summary>
    public string TypedText => _typed.Length == 0 ? string.Empty : _typed.ToString();

    public void AddTypedCharacter(int codepoint)
    {
        if (codepoint is < 0x20 or 0x7F || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public bool GetMouseButton(int button) => (uint)button < Buttons && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && _down[button];

    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && _up[button];

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>Clears the one-frame edges; called by the runtime before the backend polls.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _keysUp.Clear();
        ScrollDelta = 0;
        _typed.Clear();
        MouseDelta = Vector2.Zero;
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }

    public void SetMousePosition(Vector2 position)
    {
        MousePosition = position;
        MouseDelta = position - _lastMouse;
        _lastMouse = position;
        // The mouse's left button doubles as finger 0, as on a phone.
        var i = _touches.FindIndex(static t => t.FingerId == 0);
        if (i >= 0 && _touches[i].Position != position)
            _touches[i] = _touches[i] with { Position = position, DeltaPosition = position - _touches[i].Position, Phase = TouchPhase.Moved };
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= Buttons || _held[button] == held) return;
        _held[button] = held;
        if (held) _down[button] = true;
        else _up[button] = true;
        if (button != 0) return;
        var i = _touches.FindIndex(static t => t.FingerId == 0);
        if (held && i < 0) _touches.Add(new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began));
        else if (!held && i >= 0) _touches[i] = _touches[i] with { Phase = TouchPhase.Ended };
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            if (_keysHeld.Add(key)) _keysDown.Add(key);
        }
        else if (_keysHeld.Remove(key))
        {
            _keysUp.Add(key);
        }
    }
}
