/*
 * Checks how text turns into vertices: tags, inline quads, wrapping, alignment, best fit, limits,
 * font fallback and rebuilding. Most tests create a label through the Label helper, which runs a
 * frame, and then look at single characters with Box and Degenerate. These rely on one rule, that
 * the character at index i owns the four vertices from i * 4, drawn or not. Tests that count
 * warnings open a log capture before they set the text.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public sealed class TextTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds a further label to the same canvas at each call and sets its properties before the
    /// frame, so the returned vertices match them. The box is centred on the canvas, so the default
    /// width runs from -200 to 200.
    /// </summary>
    private UIText Label(string text, Vector2? size = null, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var label = _ui.Add<UIText>("label", size ?? new Vector2(400, 100));
        label.FontSize = 20;
        label.Alignment = anchor;
        label.Text = text;
        _ui.Frame();
        return label;
    }

    /// <summary>
    /// Four corners on one point cover no area, which is how a character keeps its place in the
    /// list without being drawn.
    /// </summary>
    private static bool Degenerate(VertexList v, int ch)
    {
        var p = v[ch * 4].position;
        return v[ch * 4 + 1].position == p && v[ch * 4 + 2].position == p && v[ch * 4 + 3].position == p;
    }

    /// <summary>
    /// Gives the extent of one character's quad from all four corners, so it does not depend on
    /// their order.
    /// </summary>
    private static (float MinX, float MaxX, float MinY, float MaxY) Box(VertexList v, int ch)
    {
        var xs = Enumerable.Range(0, 4).Select(k => v[ch * 4 + k].position).ToArray();
        return (xs.Min(p => p.X), xs.Max(p => p.X), xs.Min(p => p.Y), xs.Max(p => p.Y));
    }

    [Theory]
    [InlineData("abc", new int[0])]
    [InlineData("a<b>b</b>c", new[] { 1, 2, 3, 5, 6, 7, 8 })]
    [InlineData("<color=#ff0000>赤</color>い", new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 18, 19, 20, 21, 22, 23 })]
    [InlineData("<size=30>A</size> b", new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData("a</b>c", new int[0])]
    [InlineData("<b>ab", new int[0])]
    public void Every_character_has_four_vertices_and_tag_characters_draw_nothing(string text, int[] hidden)
    {
        var label = Label(text);
        var v = label.Vertices;
        Assert.Equal(4 * text.Length, v.Count);
        Assert.Equal(6 * text.Length, v.IndexCount);
        // The generator counts four vertices more than the label draws: ten characters give 40 in
        // the label and 44 here.
        Assert.Equal(4 * (text.Length + 1), label.CachedTextGenerator.vertexCount);
        for (var i = 0; i < text.Length; i++)
        {
            // Spaces are hidden as well, although the row data lists only tag characters. In
            // \"a<b>b</b>c\" the tags take 1 to 3 and 5 to 8; a tag without its partner is drawn
            // as ordinary text.
            var expectHidden = hidden.Contains(i) || text[i] == ' ';
            Assert.True(expectHidden == Degenerate(v, i), $"character {i} '{text[i]}' of {text}: hidden {expectHidden}");
        }
    }

    [Fact]
    public void Quads_go_left_to_right_and_the_pen_skips_tags()
    {
        var plain = Label("ab");
        var a = Box(plain.Vertices, 0);
        var b = Box(plain.Vertices, 1);
        // The second b is at index 8 here, behind seven tag characters, and must start where it
        // does in the plain text.
        var tagged = Label("a<b></b>b");
        // Bold adds a pixel of width to the emboldened glyphs only; an empty bold run moves nothing.
        Assert.Equal(b.MinX, Box(tagged.Vertices, 8).MinX, 2);
        Assert.True(b.MinX > a.MinX);
        // Top-left, top-right, bottom-right, bottom-left.
        var v = plain.Vertices;
        Assert.True(v[0].position.Y > v[3].position.Y && v[1].position.X > v[0].position.X && v[2].position.Y == v[3].position.Y);
    }

    [Fact]
    public void A_colour_tag_colours_its_characters_only()
    {
        var label = Label("<color=#00ff00>x</color>y");
        // The opening tag has 15 characters, so x is at index 15; the closing tag fills 16 to 23
        // and y follows at 24.
        Assert.Equal(new Color32(0, 255, 0, 255), label.Vertices[15 * 4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), label.Vertices[24 * 4].color);
    }

    [Fact]
    public void An_inline_quad_sits_on_its_tags_first_character_and_advances_by_its_width()
    {
        const string text = "x<quad size=20 width=2 />y";
        var label = Label(text);
        var quad = Box(label.Vertices, 1);
        // The width attribute multiplies the size: 20 * 2 = 40 across, with 20 as the height. The
        // quad takes the vertices of the opening bracket at index 1.
        Assert.Equal(40, quad.MaxX - quad.MinX, 2);
        Assert.Equal(20, quad.MaxY - quad.MinY, 2);
        Assert.Equal(Vector2.Zero, label.Vertices[4].uv0);
        var y = Box(label.Vertices, text.Length - 1);
        var x = label.CachedTextGenerator.characters[0];
        var yInfo = label.CachedTextGenerator.characters[text.Length - 1];
        // The pen moves on by the quad's 40 alone; the other characters of the tag add no width
        // and are checked to be degenerate below.
        Assert.Equal(x.cursorPos.X + x.charWidth + 40, yInfo.cursorPos.X, 2);
        Assert.True(y.MinX >= quad.MaxX - 1);
        for (var i = 2; i < text.Length - 1; i++) Assert.True(Degenerate(label.Vertices, i));
    }

    [Fact]
    public void Long_lines_wrap_at_spaces_and_truncation_drops_the_lines_that_do_not_fit()
    {
        var label = Label("aaaa bbbb cccc", new Vector2(50, 200));
        var gen = label.CachedTextGenerator;
        Assert.True(gen.lineCount >= 2, string.Join(",", gen.characters.Select(c => c.cursorPos + ":" + c.charWidth)));
        // The space at index 4 stays with the first line, so the second begins at index 5. Y
        // points up, so that line's quads lie lower.
        Assert.True(5 == gen.lines[1].startCharIdx, string.Join(" ", gen.characters.Select(c => c.cursorPos + ":" + c.charWidth)));
        Assert.True(Box(label.Vertices, 5).MaxY < Box(label.Vertices, 0).MinY);

        var oneLine = Label("aaaa bbbb cccc", new Vector2(50, 30));
        Assert.Equal(1, oneLine.CachedTextGenerator.lineCount);
        // Only the first line fits a height of 30. Its four letters and the trailing space keep
        // their vertices, and the dropped lines have none.
        Assert.Equal(5 * 4, oneLine.Vertices.Count);
    }

    [Fact]
    public void Japanese_breaks_between_any_two_characters()
    {
        // There is no space in these twelve characters, so three or more lines are possible only
        // by breaking between them. The full vertex count shows that no line was dropped.
        var label = Label("ゲームデータを更新します", new Vector2(90, 200));
        Assert.True(label.CachedTextGenerator.lineCount >= 3, string.Join(" ", label.CachedTextGenerator.characters.Select(c => c.cursorPos + ":" + c.charWidth)));
        Assert.Equal(4 * 12, label.Vertices.Count);
        Assert.False(Degenerate(label.Vertices, 0), "the CJK fallback draws kana");
    }

    [Fact]
    public void Alignment_centres_lines_and_preferred_sizes_measure_the_text()
    {
        var left = Label("abc");
        var centre = Label("abc", anchor: TextAnchor.MiddleCenter);
        var width = left.preferredWidth;
        Assert.True(width > 20);
        var c0 = Box(centre.Vertices, 0).MinX;
        var c2 = Box(centre.Vertices, 2).MaxX;
        // The box is centred on zero, so the left and right ends of centred text cancel out,
        // within rounding. Left-aligned text starts near the box's edge at -200 instead.
        Assert.Equal(0, (c0 + c2) / 2, 0);
        Assert.True(Box(left.Vertices, 0).MinX < -190);
        var twoLines = Label("abc\nabc");
        Assert.Equal(2 * Label("abc").preferredHeight, twoLines.preferredHeight, 1);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var label = _ui.Add<UIText>("fit", new Vector2(60, 30));
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 5;
        label.ResizeTextMaxSize = 60;
        label.Text = "abcdef";
        _ui.Frame();
        var size = label.CachedTextGenerator.fontSizeUsedForBestFit;
        // The range lies strictly between the limits of 5 and 60, so a result stuck at either one
        // fails.
        Assert.InRange(size, 6, 29);
    }

    [Fact]
    public void Text_beyond_the_vertex_limit_is_cut_with_one_warning()
    {
        using var log = new LogCapture();
        var label = _ui.Add<UIText>("long", new Vector2(100, 100));
        // Overflow in both directions keeps the small box from dropping text, which leaves the
        // character limit as the only cut.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Text = new string('a', TextGenerator.MaxCharacters + 500);
        _ui.Frame();
        // A second frame shows that the warning is not repeated.
        _ui.Frame();
        Assert.Equal(4 * TextGenerator.MaxCharacters, label.Vertices.Count);
        Assert.True(label.Vertices.Count <= Graphic.MaxVertices);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("characters"));
    }

    [Fact]
    public void A_font_that_cannot_be_found_falls_back_with_one_warning()
    {
        using var log = new LogCapture();
        var label = _ui.Add<UIText>("named", new Vector2(100, 100));
        label.FontName = "no-such-font-anywhere";
        label.Text = "日本";
        _ui.Frame();
        // A changed text makes the label build again with the missing font, and the warning must
        // still appear only once.
        label.Text = "日本語";
        _ui.Frame();
        Assert.Same(UIFont.Default, label.Font);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("no-such-font-anywhere"));
        Assert.False(Degenerate(label.Vertices, 0));
    }

    [Fact]
    public void An_unchanged_text_is_not_rebuilt()
    {
        var label = Label("same");
        var version = label.GeometryVersion;
        _ui.Frame();
        _ui.Frame();
        Assert.Equal(version, label.GeometryVersion);
        // Assigning an equal string must not mark the label as changed; a different one raises the
        // version by exactly one, so it is built once.
        label.Text = "same";
        _ui.Frame();
        Assert.Equal(version, label.GeometryVersion);
        label.Text = "other";
        _ui.Frame();
        Assert.Equal(version + 1, label.GeometryVersion);
    }

    [Fact]
    public void A_hidden_text_prepared_ahead_is_shown_without_rasterising_and_its_atlas_goes_up_in_the_preparing_frame()
    {
        var hidden = UiFixture.Rect(_ui.CanvasObject, "skip").SceneObject;
        hidden.SetActive(false);
        var label = _ui.Add<UIText>("skip label", new Vector2(300, 100), parent: hidden);
        // A size no other text uses: its glyphs are new to the shared default font.
        label.FontSize = 47;
        label.Text = "跳过 Skip";
        // The parent is inactive, so this frame leaves the label unprepared and the version read
        // next is the one from before its glyphs.
        _ui.Frame();
        var atlas = label.Font.Atlas;
        var before = atlas.Version;

        label.Prepare();
        // Prepare queues the atlas for upload at once, and the next frame empties the queue.
        Assert.Contains(atlas, _ui.Rt.Runtime.Rendering.UploadsAhead);
        var prepared = atlas.Version;
        // Without a fallback font the new glyphs may not reach the atlas, so the version is
        // compared only when there is one.
        if (UIFont.Fallback is not null) Assert.NotEqual(before, prepared);

        _ui.Frame();
        Assert.Empty(_ui.Rt.Runtime.Rendering.UploadsAhead);
        hidden.SetActive(true);
        _ui.Frame();
        // An unchanged version proves that showing the label added no glyph to the atlas.
        Assert.Equal(prepared, atlas.Version);
        Assert.Equal(4 * label.Text.Length, label.Vertices.Count);
        if (UIFont.Fallback is not null) Assert.False(Degenerate(label.Vertices, 0));
    }
}
