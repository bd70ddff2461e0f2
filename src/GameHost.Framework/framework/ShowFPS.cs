using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Scene;

/// <summary>Frame-rate label of the root object, measured over at least 0.1 s of real time.</summary>
public class ShowFPS : Component
{
    public float m_UpdateShowDeltaTime = 0.1f;
    private Rect _labelRect;
    private int _fontSize;
    private Color _textColor = Color.White;
    private float m_LastUpdateShowTime;
    private int m_FrameUpdate;
    private float m_FPS;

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
        m_FPS = m_FrameUpdate / elapsed;
        m_FrameUpdate = 0;
        m_LastUpdateShowTime = now;
    }

    protected override void OnDevGui()
    {
        _textColor = ColorFor(m_FPS, _textColor);
        // The label box is a fortieth of the screen wide; the text runs on past it instead of wrapping.
        var screenWidth = Runtime.Screen.Width;
        var area = _labelRect with { width = Math.Max(_labelRect.width, screenWidth - _labelRect.x) };
        Runtime.Gui.Label(area, "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture), _textColor, Math.Max(1, _fontSize));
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

    private float RealTime() => (float)Runtime.Clock.UnscaledElapsed;
}
