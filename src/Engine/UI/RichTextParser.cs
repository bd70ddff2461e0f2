/*
 * Turns a tagged string into per-character styles in three steps: FindTags collects well-formed
 * tags in text order, Pair marks those that count, and Parse walks the characters while tracking
 * the styles in force. The tag array, the open-tag stacks and the colour and size stacks are
 * fields reused between calls, so one instance can handle only one text at a time.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Reads the rich-text tags of a text into one <see cref="CharStyle"/> per character: &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#rrggbb[aa] or name&gt;, &lt;size=n&gt;, &lt;material=n&gt; (each with its closing tag) and the
/// self-contained &lt;quad size=.. width=.. /&gt;. A tag counts only when it is well formed and, for the
/// paired kinds, closed later by its closing tag; anything else is shown as the characters it is. Tag
/// characters stay in the text as hidden characters, so every character keeps its index.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// The values index _open, which has a list for each paired kind; Quad comes last because it
    /// needs none.
    /// </summary>
    private enum Kind : byte { Bold, Italic, Color, Size, Material, Quad }

    private struct Tag
    {
        public int Start;
        public int End; // index of '>'
        public Kind Kind;
        public bool Closing;
        public bool Valid;
        public Color32 Color;
        public float Size;
        public float Width;
    }

    private Tag[] _tags = new Tag[16];
    private readonly List<int>[] _open = [new(), new(), new(), new(), new()];
    private readonly List<Color32> _colors = new();
    private readonly List<float> _sizes = new();

    /// <summary>
    /// Writes the first length entries of styles, which must be at least that long. A closing tag
    /// beyond length is not seen, so its opening tag stays visible text.
    /// </summary>
    public void Parse(string text, int length, Color32 baseColor, bool bold, bool italic, bool rich, CharStyle[] styles)
    {
        var plain = new CharStyle { Color = baseColor, Bold = bold, Italic = italic, Size = -1 };
        for (var i = 0; i < length; i++) styles[i] = plain;
        // Runs before the early return because plain text needs its surrogate pairs marked too.
        MarkSurrogates(text, length, styles);
        if (!rich || text.IndexOf('<') < 0) return;

        var count = FindTags(text, length);
        Pair(count);
        var bolds = 0;
        var italics = 0;
        _colors.Clear();
        _sizes.Clear();
        var next = 0;
        for (var i = 0; i < length; i++)
        {
            while (next < count && !_tags[next].Valid) next++;
            // Tags are sorted by start and do not overlap, so one forward index is enough.
            if (next < count && _tags[next].Start == i)
            {
                ref var t = ref _tags[next];
                for (var k = t.Start; k <= t.End; k++) styles[k].Hidden = true;
                // Material has no case: its tags are hidden but change no style.
                switch (t.Kind)
                {
                    case Kind.Bold: bolds += t.Closing ? -1 : 1; break;
                    case Kind.Italic: italics += t.Closing ? -1 : 1; break;
                    case Kind.Color:
                        // The stack cannot be empty here, because Pair validates a closing tag
                        // only together with an earlier opening one.
                        if (t.Closing) _colors.RemoveAt(_colors.Count - 1);
                        else _colors.Add(t.Color);
                        break;
                    case Kind.Size:
                        if (t.Closing) _sizes.RemoveAt(_sizes.Count - 1);
                        else _sizes.Add(t.Size);
                        break;
                    case Kind.Quad:
                        styles[i].IsQuad = true;
                        styles[i].QuadSize = t.Size;
                        styles[i].QuadWidth = t.Width;
                        break;
                }
                var end = t.End;
                next++;
                // The style after the tag applies from its last character on, so hidden tag characters carry it too.
                for (var k = i; k <= end; k++) Apply(ref styles[k], bolds, italics, bold, italic, baseColor);
                // The loop's own increment then moves to the character after the closing bracket.
                i = end;
                continue;
            }
            Apply(ref styles[i], bolds, italics, bold, italic, baseColor);
        }
    }

    /// <summary>
    /// Leaves Hidden and the quad fields alone, so marks set earlier survive. Bold and italic are
    /// counted, so nested tags end only with the outermost one; colour and size take the innermost
    /// value, and -1 means no size tag is in force.
    /// </summary>
    private void Apply(ref CharStyle s, int bolds, int italics, bool bold, bool italic, Color32 baseColor)
    {
        s.Bold = bold || bolds > 0;
        s.Italic = italic || italics > 0;
        s.Color = _colors.Count > 0 ? _colors[^1] : baseColor;
        s.Size = _sizes.Count > 0 ? _sizes[^1] : -1;
    }

    /// <summary>
    /// Hides the low half of each surrogate pair, so the pair shows as one character while both
    /// indices remain.
    /// </summary>
    private static void MarkSurrogates(string text, int length, CharStyle[] styles)
    {
        for (var i = 0; i + 1 < length; i++)
        {
            if (!char.IsHighSurrogate(text[i]) || !char.IsLowSurrogate(text[i + 1])) continue;
            styles[i + 1].Hidden = true;
            i++;
        }
    }

    private int FindTags(string text, int length)
    {
        var count = 0;
        for (var i = 0; i < length; i++)
        {
            if (text[i] != '<') continue;
            var end = -1;
            for (var k = i + 1; k < length; k++)
            {
                // A second bracket abandons the first: in "a<b<i>" only "<i>" is read as a tag.
                if (text[k] == '<') break;
                if (text[k] != '>') continue;
                end = k;
                break;
            }
            if (end < 0) continue;
            if (!TryRead(text.AsSpan(i + 1, end - i - 1), out var tag)) continue;
            tag.Start = i;
            tag.End = end;
            if (count == _tags.Length) Array.Resize(ref _tags, count * 2);
            _tags[count++] = tag;
            i = end;
        }
        return count;
    }

    /// <summary>
    /// Matches each closing tag with the nearest open tag of its own kind. In
    /// "&lt;b&gt;x&lt;b&gt;y&lt;/b&gt;" the second "&lt;b&gt;" is paired and the first stays text.
    /// Kinds are independent, so "&lt;b&gt;&lt;i&gt;&lt;/b&gt;&lt;/i&gt;" is valid throughout.
    /// </summary>
    private void Pair(int count)
    {
        foreach (var list in _open) list.Clear();
        for (var i = 0; i < count; i++)
        {
            ref var t = ref _tags[i];
            t.Valid = false;
            if (t.Kind == Kind.Quad)
            {
                t.Valid = true;
                continue;
            }
            var stack = _open[(int)t.Kind];
            if (!t.Closing)
            {
                stack.Add(i);
                continue;
            }
            if (stack.Count == 0) continue;
            _tags[stack[^1]].Valid = true;
            t.Valid = true;
            stack.RemoveAt(stack.Count - 1);
        }
    }

    /// <summary>
    /// Takes the text between the brackets; matching is case-sensitive, and false leaves the tag as
    /// visible text.
    /// </summary>
    private static bool TryRead(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        switch (body)
        {
            case "b": tag.Kind = Kind.Bold; return true;
            case "/b": tag.Kind = Kind.Bold; tag.Closing = true; return true;
            case "i": tag.Kind = Kind.Italic; return true;
            case "/i": tag.Kind = Kind.Italic; tag.Closing = true; return true;
            case "/color": tag.Kind = Kind.Color; tag.Closing = true; return true;
            case "/size": tag.Kind = Kind.Size; tag.Closing = true; return true;
            case "/material": tag.Kind = Kind.Material; tag.Closing = true; return true;
        }
        if (body.StartsWith("color="))
        {
            tag.Kind = Kind.Color;
            return HtmlColor.TryParse(Unquote(body[6..]), out tag.Color);
        }
        if (body.StartsWith("size="))
        {
            tag.Kind = Kind.Size;
            // Negative sizes are refused, which also keeps -1 free as the unset mark.
            return TryNumber(Unquote(body[5..]), out tag.Size) && tag.Size >= 0;
        }
        if (body.StartsWith("material="))
        {
            tag.Kind = Kind.Material;
            // The number must parse for the tag to count, but its value is dropped.
            return TryNumber(Unquote(body[9..]), out _);
        }
        if (body.StartsWith("quad") && (body.Length == 4 || body[4] == ' ' || body[4] == '\u00A0' || body[4] == '/'))
        {
            tag.Kind = Kind.Quad;
            // Defaults for a quad without attributes: no size of its own and a width of 1.
            tag.Size = -1;
            tag.Width = 1;
            return ReadQuad(body[4..], ref tag);
        }
        return false;
    }

    /// <summary>
    /// Reads name=value pairs between separators. From " size=20 width=0.5/" it takes size 20 and
    /// width 0.5, the final slash ending the last value. One value that is not a number rejects the
    /// whole tag.
    /// </summary>
    private static bool ReadQuad(ReadOnlySpan<char> rest, ref Tag tag)
    {
        var i = 0;
        while (i < rest.Length)
        {
            while (i < rest.Length && (rest[i] == ' ' || rest[i] == '\u00A0' || rest[i] == '/')) i++;
            if (i >= rest.Length) break;
            var eq = rest[i..].IndexOf('=');
            if (eq <= 0) return false;
            var name = rest.Slice(i, eq);
            i += eq + 1;
            var start = i;
            while (i < rest.Length && rest[i] != ' ' && rest[i] != '\u00A0' && !(rest[i] == '/' && i == rest.Length - 1)) i++;
            if (!TryNumber(Unquote(rest[start..i]), out var value)) return false;
            if (name.SequenceEqual("size")) tag.Size = value;
            else if (name.SequenceEqual("width")) tag.Width = value;
            // Other attributes (material, x, y, height) are accepted and not needed for layout.
        }
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes; mismatched ones stay and make a number fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    /// <summary>
    /// Invariant culture keeps the dot as decimal separator on every system; NaN and infinity are
    /// refused.
    /// </summary>
    private static bool TryNumber(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
