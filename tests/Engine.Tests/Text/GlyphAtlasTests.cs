/*
 * Checks a glyph atlas that rasterises characters of an installed CJK font into a square bitmap.
 * Each atlas test loads and disposes its own face, asks for glyphs by character and size, then
 * reads the placement, the bitmap, or the rows reported as changed. A 256-pixel atlas has room for
 * the caching test, while 64 pixels is small enough to overflow.
 */
using Engine.Text;
using Xunit;

namespace Engine.Tests.Text;

public class GlyphAtlasTests
{
    private static FontFace LoadSystemCjkFont()
    {
        var path = FontLocator.FindCjkFont();
        Assert.NotNull(path); // the set-up script installs a CJK font
        var face = FontFace.Load(path!, out var error);
        Assert.True(face is not null, error);
        return face!;
    }

    [Fact]
    public void Japanese_glyphs_rasterise_once_and_are_cached()
    {
        using var face = LoadSystemCjkFont();
        var atlas = new GlyphAtlas(face, 256);
        // Five characters with み twice, so the atlas ends with four glyphs.
        foreach (var ch in "読み込み中")
        {
            Assert.True(face.HasGlyph(ch), $"no glyph for {ch}");
            var g = atlas.GetGlyph(ch, 24);
            Assert.True(g.Width > 4 && g.Height > 4 && g.Advance > 10, $"{ch}: {g}");
            var inked = 0;
            // The bitmap is row-major with one value per pixel; counting values above 128 shows
            // that the glyph was drawn and not merely given a place.
            for (var y = 0; y < g.Height; y++)
                for (var x = 0; x < g.Width; x++)
                    if (atlas.Bitmap[(g.AtlasY + y) * atlas.Size + g.AtlasX + x] > 128) inked++;
            Assert.True(inked > 10, $"{ch} left no ink");
        }
        var version = atlas.Version;
        Assert.Equal(atlas.GetGlyph('読', 24), atlas.GetGlyph('読', 24));
        Assert.Equal(version, atlas.Version);
        Assert.Equal(4, atlas.GlyphCount); // 込 and み repeat
    }

    [Fact]
    public void The_changed_rows_cover_each_new_glyph_once_and_a_restart_covers_the_whole_atlas()
    {
        using var face = LoadSystemCjkFont();
        var atlas = new GlyphAtlas(face, 64);
        // The end is exclusive, so a first row at or past it means nothing changed.
        Assert.True(atlas.TakeChangedRows() is var (none, noneEnd) && none >= noneEnd, "a new atlas reports changed rows");

        var first = atlas.GetGlyph('読', 20);
        var (top, bottom) = atlas.TakeChangedRows();
        Assert.InRange(top, 0, first.AtlasY);
        Assert.InRange(bottom, first.AtlasY + first.Height, 64);
        // A glyph already there changes nothing.
        atlas.GetGlyph('読', 20);
        // Taking the rows also resets them; otherwise the first glyph's rows would be reported
        // again here.
        var (again, againEnd) = atlas.TakeChangedRows();
        Assert.True(again >= againEnd, $"rows {again}..{againEnd} reported for a cached glyph");

        // Filling the atlas makes it start over: every row is new then.
        var restarted = false;
        // Each code point is new and should raise the count by one, so a count that fails to grow
        // means the atlas was emptied.
        for (var c = 0x3042; c < 0x3042 + 40 && !restarted; c++)
        {
            var before = atlas.GlyphCount;
            atlas.GetGlyph(c, 30);
            restarted = atlas.GlyphCount <= before;
        }
        Assert.True(restarted, "the atlas never started over");
        Assert.Equal((0, 64), atlas.TakeChangedRows());
    }

    [Fact]
    public void A_full_atlas_starts_over_instead_of_failing()
    {
        using var face = LoadSystemCjkFont();
        var atlas = new GlyphAtlas(face, 64);
        for (var c = 0x3042; c < 0x3042 + 40; c++)
        {
            var g = atlas.GetGlyph(c, 30);
            Assert.InRange(g.AtlasX + g.Width, 0, 64);
            Assert.InRange(g.AtlasY + g.Height, 0, 64);
        }
        // Forty different glyphs were requested, so holding fewer proves that earlier ones were
        // discarded.
        Assert.True(atlas.GlyphCount < 40);
    }

    [Fact]
    public void A_file_that_is_no_font_is_reported_not_thrown()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a font");
            Assert.Null(FontFace.Load(path, out var error));
            Assert.Contains(path, error);
            // Nothing exists at this path, which exercises the read failure instead of the parse
            // failure.
            Assert.Null(FontFace.Load(path + ".missing", out error));
            Assert.Contains("cannot read", error);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
