using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A text element: lays its text out in its rectangle with the text generator and draws the glyph quads.
/// Its vertex list holds four vertices per character of the text, tags included (empty quads for what is not
/// drawn), so vertex 4k starts the quad of character k. Sizes are in canvas units; glyphs are rasterised at
/// the canvas's pixel scale.
/// </summary>
public class UIText : Graphic, ILayoutElement
{
    [SerializedField] private string text = string.Empty;
    [SerializedField] private UIFont? font;
    /// <summary>A font asked for by name (a loaded font, or a font file of the system); the default font when none is found.</summary>
    [SerializedField] private string? fontName;
    [SerializedField] private int fontSize = 14;
    [SerializedField] private FontStyle fontStyle = FontStyle.Normal;
    [SerializedField] private float lineSpacing = 1f;
    [SerializedField] private bool supportRichText = true;
    [SerializedField] private TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializedField] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializedField] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    [SerializedField] private bool resizeTextForBestFit;
    [SerializedField] private int resizeTextMinSize = 10;
    [SerializedField] private int resizeTextMaxSize = 40;
    [SerializedField] private bool alignByGeometry;

    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private int _fontGeneration;
    private bool _fontWarned;

    public string Text { get => text; set => SetText(value); }

    public UIFont Font
    {
        get
        {
            if (font is not null) return font;
            if (!string.IsNullOrEmpty(fontName))
            {
                font = UIFonts.Find(fontName);
                if (font is null && !_fontWarned)
                {
                    _fontWarned = true;
                    ConsoleLog.Warning($"text '{Name}': font '{fontName}' was not found; the default font is used");
                }
            }
            return font ?? UIFont.Default;
        }
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            SetAllDirty();
        }
    }

    /// <summary>Asks for a font by name; the default font (and one warning) when none has that name.</summary>
    public string? FontName
    {
        get => fontName;
        set
        {
            fontName = value;
            font = null;
            _fontWarned = false;
            SetAllDirty();
        }
    }

    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetAllDirty(); } } }

    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; SetAllDirty(); } } }

    public bool SupportRichText { get => supportRichText; set { if (supportRichText != value) { supportRichText = value; SetAllDirty(); } } }

    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; SetVerticesDirty(); } } }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; SetAllDirty(); } } }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; SetAllDirty(); } } }

    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set { if (resizeTextForBestFit != value) { resizeTextForBestFit = value; SetAllDirty(); } } }

    public int ResizeTextMinSize { get => resizeTextMinSize; set { resizeTextMinSize = value; SetAllDirty(); } }

    public int ResizeTextMaxSize { get => resizeTextMaxSize; set { resizeTextMaxSize = value; SetAllDirty(); } }

    /// <summary>Kept for templates; alignment always follows the glyph boxes' advances here.</summary>
    public bool AlignByGeometry { get => alignByGeometry; set => alignByGeometry = value; }

    public override Texture? MainTexture => Font.Atlas;

    /// <summary>Pixels per canvas unit: the canvas's scale factor.</summary>
    public float PixelsPerUnit => Canvas?.RootCanvas.ScaleFactor ?? FindCanvasScale();

    /// <summary>The generator of the drawn layout (its characters and lines describe what is shown).</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>The generator used for preferred sizes.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    protected virtual void SetText(string? value)
    {
        value ??= string.Empty;
        if (text == value) return;
        text = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Settings for laying out in a rectangle of that size (canvas units).</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var ppu = PixelsPerUnit;
        return new TextGenerationSettings
        {
            font = Font,
            fontSize = fontSize,
            fontStyle = fontStyle,
            lineSpacing = lineSpacing,
            richText = supportRichText,
            textAnchor = alignment,
            horizontalOverflow = horizontalOverflow,
            verticalOverflow = verticalOverflow,
            resizeTextForBestFit = resizeTextForBestFit,
            resizeTextMinSize = resizeTextMinSize,
            resizeTextMaxSize = resizeTextMaxSize,
            color = Color,
            generationExtents = extents * ppu,
            pivot = RectTransform.Pivot,
            scaleFactor = ppu,
        };
    }

    /// <summary>
    /// Lays the text out now, shown or not (under an inactive object too), and has the font's atlas put on the GPU in
    /// this frame: the glyphs are rasterised and the atlas made before the frame that first shows the text, which
    /// then only lays it out. For a text that will appear at a busy moment (a film's start), prepared in a quiet one.
    /// </summary>
    public void Prepare()
    {
        var settings = GetGenerationSettings(RectTransform.Rect.size);
        CachedTextGenerator.Populate(text, settings);
        Runtime.Rendering.UploadAhead(settings.font.Atlas);
    }

    /// <summary>True when the font's atlas started over since the last build (the UI pass rebuilds then).</summary>
    internal bool FontChanged => Font.Generation != _fontGeneration;

    protected override void OnPopulateMesh(VertexList vertices)
    {
        var rect = RectTransform.Rect;
        var generator = CachedTextGenerator;
        var settings = GetGenerationSettings(rect.size);
        generator.Populate(text, settings);
        _fontGeneration = settings.font.Generation;
        var unit = 1f / settings.scaleFactor;
        var source = generator.verts;
        // The last four vertices stand for the end of the text and are not drawn.
        var count = source.Count - 4;
        for (var i = 0; i + 3 < count; i += 4)
        {
            var start = vertices.Count;
            for (var k = 0; k < 4; k++)
            {
                var v = source[i + k];
                v.position *= unit;
                vertices.AddVertex(v);
            }
            vertices.AddTriangle(start, start + 1, start + 2);
            vertices.AddTriangle(start + 2, start + 3, start);
        }
    }

    // ---- layout ------------------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0;

    public virtual float preferredWidth
    {
        get
        {
            var key = MeasureKey(0);
            if (key == _widthKey) return _preferredWidth;
            _widthKey = key;
            return _preferredWidth = CachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;
        }
    }

    public virtual float flexibleWidth => -1;

    public virtual float minHeight => 0;

    public virtual float preferredHeight
    {
        get
        {
            var width = RectTransform.Rect.width;
            var key = MeasureKey(width);
            if (key == _heightKey) return _preferredHeight;
            _heightKey = key;
            return _preferredHeight = CachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(width, 0))) / PixelsPerUnit;
        }
    }

    // Layout asks for sizes often; the text is measured again only when something that sizes it changed.
    private readonly record struct Measure(string Text, UIFont Font, int Generation, int Size, FontStyle Style, bool Rich, float Spacing,
        float Scale, HorizontalWrapMode Wrap, float Width);

    private Measure? _widthKey;
    private Measure? _heightKey;
    private float _preferredWidth;
    private float _preferredHeight;

    private Measure MeasureKey(float width)
    {
        var f = Font;
        return new Measure(text, f, f.Generation, fontSize, fontStyle, supportRichText, lineSpacing, PixelsPerUnit, horizontalOverflow, width);
    }

    public virtual float flexibleHeight => -1;

    public virtual int layoutPriority => 0;

    private float FindCanvasScale()
    {
        for (var p = SceneObject; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c && c.IsRootCanvas) return c.ScaleFactor;
        return 1f;
    }
}
