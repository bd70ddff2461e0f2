/*
 * Turns a string and its settings into vertices, per-character pen positions and line records for
 * a UI text. Populate runs in a fixed order: Prepare fills the styles, Measure finds glyphs,
 * advances, line breaks and line metrics for one font size, and Emit writes the output lists from
 * those results. Best fit repeats Measure at several sizes before the final one. The
 * preferred-size methods stop after Measure and read the line arrays. The steps pass data through
 * shared scratch arrays, so a later step reads whatever the last Measure left there.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// Lays out a text in pixels: rich-text tags, line breaks (at spaces and between CJK characters, or anywhere
/// in a word longer than the line), alignment, line spacing, truncation and best fit. It emits exactly four
/// vertices per character of the input, tags, spaces and line breaks included (those as empty quads on the
/// pen position), in text order — top-left, top-right, bottom-right, bottom-left — and four more for the end
/// of the text; so the quad of character k starts at vertex 4k, which the chat text relies on. Characters on
/// lines cut off by truncation are not emitted. Buffers are reused: laying out a text of the same length
/// again allocates nothing.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Characters one layout handles: four vertices each (plus the end quad) must fit one graphic.</summary>
    public const int MaxCharacters = Graphic.MaxVertices / 4 - 1;

    /// <summary>
    /// Sideways shift per pixel of height above the baseline: a point 10 pixels up moves 2 pixels
    /// right, one below the baseline moves left.
    /// </summary>
    private const float ItalicShear = 0.2f;

    private readonly RichTextParser _parser = new();
    private readonly List<UIVertex> _verts = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UILineInfo> _lines = new();
    /// <summary>
    /// Indexed by character, like the three arrays after it. They only grow, so entries past the
    /// current length are leftovers from longer texts.
    /// </summary>
    private CharStyle[] _styles = new CharStyle[64];
    private float[] _advance = new float[64];
    private FontGlyph[] _glyph = new FontGlyph[64];
    private int[] _pixelSize = new int[64];
    /// <summary>
    /// Index of each line's last character, inclusive; a line starts one past the previous line's
    /// end. An end before the start marks an empty line.
    /// </summary>
    private int[] _lineEnd = new int[8];
    private float[] _lineWidth = new float[8];
    private float[] _lineAscent = new float[8];
    private float[] _lineHeight = new float[8];
    /// <summary>
    /// Lines found by the last Measure, before truncation; lineCount counts the lines that were
    /// emitted.
    /// </summary>
    private int _lineCount;

    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastGeneration = -1;
    private bool _valid;

    public IReadOnlyList<UIVertex> verts => _verts;

    /// <summary>
    /// Has one entry more than the emitted characters: the last, of zero width, is the pen position
    /// at the end of the text.
    /// </summary>
    public IReadOnlyList<UICharInfo> characters => _chars;

    public IReadOnlyList<UILineInfo> lines => _lines;

    public int vertexCount => _verts.Count;

    public int lineCount => _lines.Count;

    /// <summary>
    /// In canvas units, before scaling; holds the plain font size when best fit is off.
    /// </summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Lays the text out unless the same text with the same settings is laid out already.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= string.Empty;
        if (_valid && ReferenceEquals(text, _lastText) || _valid && text == _lastText)
        {
            // The generation counts as well as the settings: once the atlas has started over, the
            // stored texture coordinates point at other glyphs.
            if (SameSettings(settings, _lastSettings) && settings.font.Generation == _lastGeneration) return true;
        }
        // Dropped before the work starts, so that an exception halfway does not leave a
        // half-written layout marked as valid.
        Invalidate();
        var length = Prepare(text, settings);
        var size = settings.fontSize;
        if (settings.resizeTextForBestFit) size = BestFit(text, length, settings);
        fontSizeUsedForBestFit = size;
        // Needed after best fit too, because the last size tried is often one that did not fit and
        // its breaks are still in the arrays.
        Measure(text, length, settings, size);
        Emit(text, length, settings);
        _lastText = text;
        _lastSettings = settings;
        _lastGeneration = settings.font.Generation;
        _valid = true;
        return true;
    }

    /// <summary>Forgets the last layout, so the next <see cref="Populate"/> lays out again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>The width of the widest line, laid out without wrapping, in pixels.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // The settings are a by-value copy, so the caller's are not changed.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        MeasureOnly(text, settings);
        var w = 0f;
        for (var i = 0; i < _lineCount; i++) w = MathF.Max(w, _lineWidth[i]);
        return w;
    }

    /// <summary>The height of all lines, wrapped at the settings' width, in pixels.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        MeasureOnly(text, settings);
        var h = 0f;
        for (var i = 0; i < _lineCount; i++) h += _lineHeight[i];
        return h;
    }

    private void MeasureOnly(string? text, TextGenerationSettings settings)
    {
        text ??= string.Empty;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        // Measuring overwrites the scratch arrays but leaves the output lists alone; the next
        // Populate must therefore lay out again, even for the text it had last.
        _valid = false;
        Measure(text, Prepare(text, settings), settings, settings.fontSize);
    }

    /// <summary>
    /// Compares every field of the struct; a field added there must be added here, or changing it
    /// would return the old layout.
    /// </summary>
    private static bool SameSettings(in TextGenerationSettings a, in TextGenerationSettings b) =>
        ReferenceEquals(a.font, b.font) && a.fontSize == b.fontSize && a.fontStyle == b.fontStyle && a.lineSpacing == b.lineSpacing
        && a.richText == b.richText && a.textAnchor == b.textAnchor && a.horizontalOverflow == b.horizontalOverflow
        && a.verticalOverflow == b.verticalOverflow && a.resizeTextForBestFit == b.resizeTextForBestFit
        && a.resizeTextMinSize == b.resizeTextMinSize && a.resizeTextMaxSize == b.resizeTextMaxSize && a.color == b.color
        && a.generationExtents == b.generationExtents && a.pivot == b.pivot && a.scaleFactor == b.scaleFactor;

    /// <summary>
    /// Returns how many characters are laid out; later steps must use this number and not the
    /// text's own length.
    /// </summary>
    private int Prepare(string text, in TextGenerationSettings s)
    {
        var length = text.Length;
        if (length > MaxCharacters)
        {
            ConsoleLog.Warning($"text: {length} characters are more than one graphic can hold; only the first {MaxCharacters} are laid out");
            length = MaxCharacters;
        }
        if (_styles.Length < length)
        {
            // Grows to at least double, so 65 characters give 128 slots and 300 give 300. Old
            // contents are not copied, since each layout refills them.
            var n = Math.Max(length, _styles.Length * 2);
            _styles = new CharStyle[n];
            _advance = new float[n];
            _glyph = new FontGlyph[n];
            _pixelSize = new int[n];
        }
        var bold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        _parser.Parse(text, length, s.color, bold, italic, s.richText, _styles);
        return length;
    }

    /// <summary>
    /// Binary search for the largest size that fits, assuming every size below a fitting one fits
    /// as well. With 10 to 40 it tries 25, then 33 if that fits or 17 if not. When nothing fits,
    /// the minimum is returned. Characters with a size of their own keep it at every step.
    /// </summary>
    private int BestFit(string text, int length, in TextGenerationSettings s)
    {
        int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize), best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            Measure(text, length, s, mid);
            if (Fits(s))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private bool Fits(in TextGenerationSettings s)
    {
        var h = 0f;
        var w = 0f;
        for (var i = 0; i < _lineCount; i++)
        {
            h += _lineHeight[i];
            w = MathF.Max(w, _lineWidth[i]);
        }
        // Half a pixel of slack absorbs rounding. Wrapped text is not tested for width; a size
        // that had to split a word is refused instead.
        return h <= s.generationExtents.Y + 0.5f && (s.horizontalOverflow == HorizontalWrapMode.Wrap || w <= s.generationExtents.X + 0.5f)
            && !_brokeInsideWord;
    }

    private bool _brokeInsideWord;

    // Glyphs, advances and line breaks for one font size.
    private void Measure(string text, int length, in TextGenerationSettings s, int fontSize)
    {
        var scale = s.scaleFactor > 0 ? s.scaleFactor : 1f;
        var font = s.font;
        for (var i = 0; i < length; i++)
        {
            ref var st = ref _styles[i];
            // A negative style size means none was set. 14 units at scale 1.5 give 21 pixels; 15
            // units give 22.5, which rounds to the even 22.
            var units = st.Size >= 0 ? st.Size : fontSize;
            var px = Math.Max(1, (int)MathF.Round(units * scale));
            _pixelSize[i] = px;
            // Cleared first because the branches below leave early, and a value from an earlier
            // size or text would otherwise survive.
            _glyph[i] = default;
            _advance[i] = 0;
            if (st.IsQuad)
            {
                // The advance uses the unrounded size: 20 units at scale 1.5 with width 2 advance
                // 60 pixels.
                var q = (st.QuadSize >= 0 ? st.QuadSize : units) * scale;
                _pixelSize[i] = Math.Max(1, (int)MathF.Round(q));
                _advance[i] = q * st.QuadWidth;
                continue;
            }
            if (st.Hidden) continue;
            var c = text[i];
            if (c is '\n' or '\r') continue;
            // A surrogate pair is joined into one code point at its high half; a high half without
            // a partner inside the laid-out length is looked up as it is.
            var cp = char.IsHighSurrogate(c) && i + 1 < length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : c;
            if (c == '\t')
            {
                // A tab is a fixed four spaces wide, wherever on the line it stands.
                _advance[i] = font.GetGlyph(' ', px, st.Bold).Advance * 4;
                continue;
            }
            _glyph[i] = font.GetGlyph(cp, px, st.Bold);
            _advance[i] = _glyph[i].Advance;
        }
        BreakLines(text, length, s, fontSize, scale);
    }

    private void BreakLines(string text, int length, in TextGenerationSettings s, int fontSize, float scale)
    {
        _lineCount = 0;
        _brokeInsideWord = false;
        // Without a positive width nothing wraps, and only line feeds end lines.
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.X > 0;
        var maxWidth = s.generationExtents.X;
        var start = 0;
        var pen = 0f;
        // The last character after which this line may break, or -1 while there is none.
        var lastBreak = -1;
        for (var i = 0; i < length; i++)
        {
            var c = text[i];
            // The line feed belongs to the line it ends. One inside hidden text does not break.
            if (c == '\n' && !_styles[i].Hidden)
            {
                EndLine(i);
                start = i + 1;
                pen = 0;
                lastBreak = -1;
                continue;
            }
            var adv = _advance[i];
            var space = c is ' ' or '\t';
            // Blanks never cause a wrap, so they may hang over the edge. A line must already hold
            // something with an advance, otherwise a glyph wider than the line would end empty
            // lines.
            if (wrap && adv > 0 && !space && pen + adv > maxWidth + 0.01f && HasVisibleBefore(start, i))
            {
                // With 10 pixels per character and a width of 50, "abc defg" overflows at e: the
                // line ends at the space (index 3), and the next starts at d with the pen at 10
                // before e is added.
                if (lastBreak >= start && lastBreak < i)
                {
                    EndLine(lastBreak);
                    start = lastBreak + 1;
                }
                else
                {
                    EndLine(i - 1);
                    start = i;
                    _brokeInsideWord = true;
                }
                pen = 0;
                for (var k = start; k < i; k++) pen += _advance[k];
                lastBreak = -1;
            }
            pen += adv;
            if (space || IsCjk(c) || (i + 1 < length && IsCjk(text[i + 1]))) lastBreak = i;
        }
        // Runs for an empty text too, giving one line that ends at -1; a trailing line feed
        // likewise yields an empty last line.
        EndLine(length - 1);
        Metrics(text, s, fontSize, scale);
    }

    /// <summary>
    /// Looks only at advances: spaces count, hidden tag characters do not.
    /// </summary>
    private bool HasVisibleBefore(int start, int i)
    {
        for (var k = start; k < i; k++)
            if (_advance[k] > 0) return true;
        return false;
    }

    // Lines may break between any two of these (CJK ideographs, kana, hangul, full-width forms).
    private static bool IsCjk(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private void EndLine(int last)
    {
        if (_lineCount == _lineEnd.Length)
        {
            var n = _lineCount * 2;
            Array.Resize(ref _lineEnd, n);
            Array.Resize(ref _lineWidth, n);
            Array.Resize(ref _lineAscent, n);
            Array.Resize(ref _lineHeight, n);
        }
        _lineEnd[_lineCount] = last;
        _lineCount++;
    }

    private void Metrics(string text, in TextGenerationSettings s, int fontSize, float scale)
    {
        var spacing = s.lineSpacing;
        var basePx = Math.Max(1, (int)MathF.Round(fontSize * scale));
        var start = 0;
        for (var l = 0; l < _lineCount; l++)
        {
            var end = _lineEnd[l];
            var px = 0;
            var quad = 0f;
            var width = 0f;
            var visibleWidth = 0f;
            for (var i = start; i <= end && i < text.Length; i++)
            {
                width += _advance[i];
                // The width stops at the last character that is no blank, so trailing spaces do
                // not shift centred or right-aligned lines; leading ones still count.
                if (_advance[i] > 0 && text[i] is not (' ' or '\t')) visibleWidth = width;
                if (_styles[i].IsQuad) quad = MathF.Max(quad, _pixelSize[i]);
                else if (!_styles[i].Hidden && text[i] is not ('\n' or '\r')) px = Math.Max(px, _pixelSize[i]);
            }
            // A line without ordinary characters takes its height from the base font size.
            if (px == 0) px = basePx;
            var (ascent, descent, gap) = s.font.Metrics(px);
            // Descent is negative: a quad of 40 over a descent of -8 needs 32 pixels above the
            // baseline.
            ascent = MathF.Max(ascent, quad + descent);
            _lineAscent[l] = ascent;
            // An ascent of 16, a descent of -4 and no gap at spacing 1.5 give 30. The ascent is
            // not scaled, so the extra space falls below the text.
            _lineHeight[l] = (ascent - descent + gap) * spacing;
            _lineWidth[l] = visibleWidth;
            start = end + 1;
        }
    }

    private void Emit(string text, int length, in TextGenerationSettings s)
    {
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        var ext = s.generationExtents;
        // The pivot is the origin and y points up: a 200 by 100 rectangle with a centred pivot has
        // left -100 and top 50.
        var left = -s.pivot.X * ext.X;
        var top = (1 - s.pivot.Y) * ext.Y;
        var kept = _lineCount;
        var block = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            // Lines are dropped whole. If even the first is too tall, none is kept and only the
            // end quad is emitted.
            if (s.verticalOverflow == VerticalWrapMode.Truncate && block + _lineHeight[l] > ext.Y + 0.5f)
            {
                kept = l;
                break;
            }
            block += _lineHeight[l];
        }
        // Relies on the enum's values running row by row, three to a row: 5 gives row 1 and column
        // 2, middle right.
        var anchor = (int)s.textAnchor;
        var vertical = anchor / 3;
        var horizontal = anchor % 3;
        var y = vertical switch
        {
            0 => top,
            1 => top - (ext.Y - block) * 0.5f,
            _ => top - (ext.Y - block),
        };
        var pen = 0f;
        var start = 0;
        for (var l = 0; l < kept; l++)
        {
            var end = _lineEnd[l];
            var lineLeft = horizontal switch
            {
                0 => left,
                1 => left + (ext.X - _lineWidth[l]) * 0.5f,
                _ => left + ext.X - _lineWidth[l],
            };
            var baseline = y - _lineAscent[l];
            _lines.Add(new UILineInfo { startCharIdx = start, height = (int)MathF.Round(_lineHeight[l]), topY = y, leading = 0 });
            pen = lineLeft;
            for (var i = start; i <= end && i < length; i++)
            {
                _chars.Add(new UICharInfo { cursorPos = new Vector2(pen, y), charWidth = _advance[i] });
                EmitQuad(i, pen, baseline, text);
                pen += _advance[i];
            }
            y -= _lineHeight[l];
            start = end + 1;
        }
        // The end of the text: an empty quad where a caret would stand.
        _chars.Add(new UICharInfo { cursorPos = new Vector2(pen, y), charWidth = 0 });
        // By now y lies below the last kept line, so its height is added back and its ascent taken
        // off to reach its baseline: 30 + 20 - 16 = 34 for a line whose top is 50.
        var endY = kept > 0 ? y + _lineHeight[kept - 1] - _lineAscent[kept - 1] : top;
        for (var k = 0; k < 4; k++) _verts.Add(Empty(new Vector2(pen, endY), s.color));
    }

    /// <summary>
    /// Each path must add exactly four vertices, or the quads of all later characters would no
    /// longer start at four times their index.
    /// </summary>
    private void EmitQuad(int i, float pen, float baseline, string text)
    {
        ref var st = ref _styles[i];
        if (st.IsQuad)
        {
            var h = (float)_pixelSize[i];
            var w = _advance[i];
            var bottom = baseline + QuadDrop(h);
            // Zero texture coordinates point at the atlas texel kept empty, so the quad holds its
            // place and size without showing a glyph.
            Add(new Vector2(pen, bottom + h), st.Color, Vector2.Zero);
            Add(new Vector2(pen + w, bottom + h), st.Color, Vector2.Zero);
            Add(new Vector2(pen + w, bottom), st.Color, Vector2.Zero);
            Add(new Vector2(pen, bottom), st.Color, Vector2.Zero);
            return;
        }
        var g = _glyph[i];
        if (st.Hidden || g.Width == 0 || g.Height == 0 || text[i] is '\n' or '\r' or ' ' or '\t')
        {
            for (var k = 0; k < 4; k++) _verts.Add(Empty(new Vector2(pen, baseline), st.Color));
            return;
        }
        var x0 = pen + g.Left;
        var x1 = x0 + g.Width;
        var yTop = baseline + g.Top;
        var yBottom = yTop - g.Height;
        // The slant is measured from the baseline: a top 15 above moves right by 3, a bottom 5
        // below moves left by 1. The advance stays the same.
        var shearTop = st.Italic ? (yTop - baseline) * ItalicShear : 0;
        var shearBottom = st.Italic ? (yBottom - baseline) * ItalicShear : 0;
        // The atlas stores rows bottom-up, so the glyph's top edge takes the larger V.
        Add(new Vector2(x0 + shearTop, yTop), st.Color, new Vector2(g.UvMin.X, g.UvMax.Y));
        Add(new Vector2(x1 + shearTop, yTop), st.Color, g.UvMax);
        Add(new Vector2(x1 + shearBottom, yBottom), st.Color, new Vector2(g.UvMax.X, g.UvMin.Y));
        Add(new Vector2(x0 + shearBottom, yBottom), st.Color, g.UvMin);
    }

    // Inline quads stand on the descender line, a fifth of their height below the baseline.
    private static float QuadDrop(float height) => -height * 0.2f;

    private void Add(Vector2 p, Color32 color, Vector2 uv) => _verts.Add(UIVertex.At(p, color, uv));

    private static UIVertex Empty(Vector2 p, Color32 color) => UIVertex.At(p, color, Vector2.Zero);
}
