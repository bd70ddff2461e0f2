using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Scene;

namespace GameHost.Framework;

/// <summary>Frame-rate label of the root object, measured over at least 0.1 s of real time.</summary>
public class ShowFPS : Component
{
    public float m_UpdateShowDeltaTime = 0.1f;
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

    protected override void OnCreate()
    {
        var screen = Runtime.Screen;
        _labelRect = new Rect(screen.Width / 2, screen.Height / 40, screen.Width / 40, screen.Height / 40);
        _fontSize = Math.Min(screen.Width / 40, screen.Height / 40);
    }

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
        // The label box is a fortieth of the screen wide; the text runs on past it instead of wrapping.
        var screenWidth = Runtime.Screen.Width;
        var area = _labelRect with { width = Math.Max(_labelRect.width, screenWidth - _labelRect.x) };
        if (_label is null || !_labelFps.Equals(m_FPS))
        {
            _label = "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture);
            _labelFps = m_FPS;
        }
        Runtime.Gui.Label(area, _label, _textColor, Math.Max(1, _fontSize));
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
