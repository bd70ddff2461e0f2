/*
 * Checks that the sample bundles really work when loaded through the pool: the effects emit
 * textured particles and the battle-text prefab carries a readable digit atlas. The constructor
 * packs each sample folder into a bundle of the same name, and Instance loads a prefab from it and
 * runs frames until it is there. The tests then inspect the loaded objects, down to single pixels
 * for the atlas.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests;
using GameHost.BattleRender.Objects;
using GameHost.Framework.Pool;
using GameHost.Tests.Bundles;
using Xunit;

namespace GameHost.Tests.Battle.Render;

/// <summary>The sample package's effect and battle-text bundles, built from their sources (pictures generated at set-up).</summary>
public sealed class SampleEffectTests : IDisposable
{
    private static readonly string[] Bundles = ["fx_hit", "fx_ring", "fx_glow", "battletext_red"];
    private readonly BundleHost _bundles;

    public SampleEffectTests()
    {
        _bundles = new BundleHost(tree =>
        {
            foreach (var name in Bundles)
            {
                // The template file is searched for only to find its folder. The files directly in
                // that folder then go into the bundle as raw bytes under their own names, so a
                // texture beside the template is included.
                var folder = Path.GetDirectoryName(SampleFiles.Find(Path.Combine("samples", "bundles", "main", name + ".asb", name + ".template.json")))!;
                tree.Add("main/" + name + ".asb", [], Directory.GetFiles(folder).Select(f => (Path.GetFileName(f), (object)File.ReadAllBytes(f))).ToArray());
            }
        });
    }

    public void Dispose() => _bundles.Dispose();

    private SceneObject Instance(string name)
    {
        var ticket = PoolManager.Instance!.LoadSceneObject(PoolType.effect, "main/" + name + ".asb", null);
        // isLoad is true while the load is under way, so the object in g is read only after it
        // turns false.
        _bundles.RunUntil(() => !ticket.isLoad);
        return ticket.g!;
    }

    [Theory]
    [InlineData("fx_hit", "spark")]
    [InlineData("fx_ring", "ring")]
    [InlineData("fx_glow", "soft_dot")]
    public void Each_sample_effect_emits_textured_particles(string name, string texture)
    {
        // Capture begins before the prefab is loaded, so errors from loading count against the
        // test as well as those from playing.
        using var log = new LogCapture();
        var ps = Instance(name).GetComponentsInChildren<ParticleSystem>().Single();
        Assert.Equal(texture, ps.material!.MainTexture!.Name);
        Assert.Equal(64, ps.material.MainTexture.Width);
        ps.Play();
        _bundles.Host.Frames(20);
        Assert.True(ps.ParticleCount > 0);
        Assert.DoesNotContain(log.Lines, l => l.Type == Engine.Logging.LogType.Error);
    }

    [Fact]
    public void The_battle_text_prefab_carries_the_digit_atlas_on_its_mesh_node()
    {
        var prefab = Instance("battletext_red");
        var renderer = prefab.FindChild(RenderBattleText.MeshPath)!.GetComponent<MeshRenderer>()!;
        // The atlas is a grid of 4 columns and 4 rows: 160 / 4 = 40 and 256 / 4 = 64 pixels a
        // cell. The loops below visit the first three rows.
        var atlas = (Texture2D)renderer.SharedMaterial!.MainTexture!;
        // Cells as narrow as a digit (40 x 64 pixels), so that a text's glyphs, laid a cell's width apart, read as one number.
        Assert.Equal((160, 256), (atlas.Width, atlas.Height));
        // Every cell of the three digit rows holds a glyph, and each digit ("0" to "9") fills most of its cell's width.
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 4; column++)
        {
            // Both start outside the cell's columns 0 to 39, so the first opaque pixel sets both.
            // If there is none, right stays at -1, which is how an empty cell is recognised.
            var (left, right) = (40, -1);
            for (var y = row * 64; y < row * 64 + 64; y++)
            for (var x = column * 40; x < column * 40 + 40; x++)
                if (atlas.GetPixel(x, y).a > 0.5f) (left, right) = (Math.Min(left, x - column * 40), Math.Max(right, x - column * 40));
            Assert.True(right >= 0, $"cell row {row + 1} column {column + 1} is empty");
            // The ten digits fill rows 0 and 1 (eight cells) and the first two cells of row 2. The
            // other two cells there need a glyph but no minimum width.
            var digit = row < 2 || column < 2;
            Assert.True(!digit || right - left >= 24, $"cell row {row + 1} column {column + 1}: its digit spans pixels {left} to {right} of 40");
        }
    }
}
