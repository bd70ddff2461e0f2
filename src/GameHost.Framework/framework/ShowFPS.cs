using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Gui;
using Engine.Scene;

namespace GameHost.Framework;

/// <summary>Frame-rate label of the root object, measured over at least 0.1 s of real time.</summary>
public class ShowFPS : Component
{
    public float m_UpdateShowDeltaTime = 0.1f;
    // "FPS: " and a rate in its shortest round-trip text, nine digits and a point at most.
    private const int LongestLabel = 15;
    private DevOverlayLayout _layout;
    private Rect _labelRect;
    private int _fontSize;
    private Color _textColor = Color.White;
    private double m_LastUpdateShowTime;
    private int m_FrameUpdate;
    private float m_FPS;
    // The label's text and the rate it was made for: made again only when the rate changes (every 0.1 s at most).
    private string? _label;
    private float _labelFps;

    public float FPS => m_FPS;

    public Rect LabelRect => _labelRect;

    public int FontSize => _fontSize;

    public Color TextColor => _textColor;

    protected override void OnCreate() => Place();

    protected override void OnFirstFrame() => m_LastUpdateShowTime = RealTime();

    protected override void OnFrame()
    {
        m_FrameUpdate++;
        var now = RealTime();
        var elapsed = now - m_LastUpdateShowTime;
        if (elapsed < m_UpdateShowDeltaTime) return;
        m_FPS = (float)(m_FrameUpdate / elapsed);
        m_FrameUpdate = 0;
        m_LastUpdateShowTime = now;
    }

    protected override void OnDevGui()
    {
        _textColor = ColorFor(m_FPS, _textColor);
        Place();
        if (_label is null || !_labelFps.Equals(m_FPS))
        {
            _label = "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture);
            _labelFps = m_FPS;
        }
        var gui = Runtime.Gui;
        gui.Box(_labelRect, DevOverlayLayout.Backing);
        gui.Label(_layout.TextArea(_labelRect), _label, _textColor, _fontSize);
    }

    /// <summary>
    /// The label keeps to the top-right corner on a dark backing, its size following the window's (the top-left
    /// one is the log viewer's); the box holds the longest rate text, so it does not move as the digits change.
    /// </summary>
    private void Place()
    {
        var screen = Runtime.Screen;
        _layout = DevOverlayLayout.For(screen);
        _labelRect = _layout.TopRight(screen.Width, LongestLabel);
        _fontSize = _layout.FontSize;
    }

    /// <summary>The label colour for a rate; below 10 the previous colour stays.</summary>
    public static Color ColorFor(float fps, Color previous) => fps switch
    {
        >= 60 => Color.White,
        >= 40 => Color.Green,
        >= 30 => Color.Blue,
        >= 20 => Color.Yellow,
        >= 10 => Color.Red,
        _ => previous,
    };

    // Kept in double: a rate taken from single-precision times varies in its last digits from one 0.1 s to the next
    // at a steady frame rate, and each new value is a new label text.
    private double RealTime() => Runtime.Clock.UnscaledElapsed;
}
