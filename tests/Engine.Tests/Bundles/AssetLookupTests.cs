/*
 * Puts one table of queries to AssetLookup twice, with three assets alone and with forty more
 * behind them. The padding comes last, so the order that settles ties among the first three stays
 * the same, and only the queries for p7 and P39 change their answer.
 */
using Engine.Assets;
using Engine.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>The asset lookup searches a few assets in order and more through a hash table: one rule for both.</summary>
public sealed class AssetLookupTests
{
    [Theory]
    [InlineData(0)] // three assets: searched in order
    [InlineData(40)] // forty more: through the hash table
    public void Assets_are_found_by_full_name_file_name_or_stem_first_in_the_bundles_order(int padding)
    {
        var assets = new List<BundleAssetEntry>
        {
            new("a/hero.png", AssetKind.Texture, "e0"),
            new("hero", AssetKind.Text, "e1"),
            new("b/HERO.template.json", AssetKind.Template, "e2"),
        };
        assets.AddRange(Enumerable.Range(0, padding).Select(i => new BundleAssetEntry($"pad/p{i}.txt", AssetKind.Text, $"p{i}")));
        var lookup = new AssetLookup(assets);
        // Case is ignored, and a given kind filters before the first match is taken: "HERO" as
        // Text passes over e0 and yields e1. The stem of "HERO.template.json" drops the whole
        // ending, so "hero.template" finds nothing, nor does a folder with a stem, as in "b/hero".
        foreach (var (name, kind, entry) in new (string, AssetKind?, string?)[]
        {
            ("hero", null, "e0"), ("HERO", AssetKind.Text, "e1"), ("hero", AssetKind.Template, "e2"),
            ("a/hero.png", null, "e0"), ("HERO.PNG", null, "e0"), ("hero.template.json", null, "e2"),
            ("B/hero.template.json", AssetKind.Template, "e2"), ("hero", AssetKind.Material, null),
            ("b/hero", null, null), ("hero.template", null, null), ("a", null, null), ("", null, null),
            ("p7", null, padding > 0 ? "p7" : null), ("pad/P39.txt", AssetKind.Text, padding > 0 ? "p39" : null),
        })
            Assert.True(lookup.Find(name, kind)?.Entry == entry, $"'{name}' ({kind}): {lookup.Find(name, kind)?.Entry ?? "none"}, not {entry ?? "none"}");
    }
}
