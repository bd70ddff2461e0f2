using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A font is shared by the launches of a process (the default font serves every text without one of its own):
/// launches laying out side by side get the glyphs one launch alone gets, each in its own place of the atlas.
/// </summary>
public class FontSideBySideTests
{
    [Fact]
    public void Glyphs_asked_from_several_threads_at_once_are_the_ones_asked_alone_and_never_share_atlas_space()
    {
        var path = FontLocator.FindCjkFont();
        Assert.NotNull(path); // the set-up script installs a CJK font
        var shared = UIFont.FromFile(path!)!;
        var alone = UIFont.FromFile(path!)!;
        const int threads = 4;
        // Each thread asks every glyph, in its own order, so that first uses of the same glyph meet.
        var codepoints = Enumerable.Range(0x4E00, 300).ToArray();
        var seen = new FontGlyph[threads][];
        var failures = new Exception?[threads];
        using var barrier = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                var order = codepoints.Select((c, i) => (c, i)).OrderBy(p => (p.i * (t + 1) * 7919) % codepoints.Length).ToArray();
                var mine = new FontGlyph[codepoints.Length];
                barrier.SignalAndWait();
                foreach (var (c, i) in order) mine[i] = shared.GetGlyph(c, 20, bold: false);
                seen[t] = mine;
            }
            catch (Exception e)
            {
                failures[t] = e;
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(60))));
        Assert.All(failures, Assert.Null);

        // Every thread got the same glyph for a character, with the size and advance it has alone.
        for (var i = 0; i < codepoints.Length; i++)
        {
            var expected = alone.GetGlyph(codepoints[i], 20, bold: false);
            for (var t = 0; t < threads; t++)
            {
                Assert.Equal(seen[0][i], seen[t][i]);
                Assert.Equal((expected.Width, expected.Height, expected.Advance), (seen[t][i].Width, seen[t][i].Height, seen[t][i].Advance));
            }
        }
        // No two glyphs take the same atlas cells.
        var cells = seen[0].Where(g => g.Width > 0).Select(g => (g.UvMin, g.UvMax)).ToList();
        Assert.Equal(cells.Count, cells.Distinct().Count());
        for (var a = 0; a < cells.Count; a++)
            for (var b = a + 1; b < cells.Count; b++)
            {
                var overlap = cells[a].UvMin.X < cells[b].UvMax.X && cells[b].UvMin.X < cells[a].UvMax.X
                    && cells[a].UvMin.Y < cells[b].UvMax.Y && cells[b].UvMin.Y < cells[a].UvMax.Y;
                Assert.False(overlap, $"glyphs {a} and {b} share atlas cells");
            }
    }
}
