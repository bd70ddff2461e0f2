using Engine.Tests.Bundles;
using GameHost.Framework;

namespace GameHost.Tests.Bundles;

/// <summary>
/// A file found damaged while it loads (its template failing its CRC-32, or its end record spoiled) whose owner
/// maps the name to another copy at the report: both caches load the name again from that copy within the same
/// load, so the caller gets the template instead of nothing.
/// </summary>
public sealed class StandInCopyTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "template bit", false }, { "template bit", true }, { "header", false }, { "header", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_remapped_while_its_file_loads_is_loaded_again_from_the_stand_in(string damage, bool asynchronous)
    {
        using var bundles = new BundleHost(tree => tree
            .Add("main/hero.asb", [], ("hero.template.json", new { name = "hero", children = new[] { new { name = "body" } } })));
        var good = bundles.FileOf("main/hero.asb");
        var damaged = Path.Combine(bundles.Host.Root, "downloaded", "hero.asb");
        Directory.CreateDirectory(Path.GetDirectoryName(damaged)!);
        File.Copy(good, damaged);
        if (damage == "header") BundleDamage.DamageHeader(damaged);
        else BundleDamage.FlipDataBit(damaged, "assets/hero.template.json");
        ResourceManager._artNameMaping["main/hero.asb"] = damaged;
        var reports = 0;
        void StandIn(string file, Exception _)
        {
            if (file != damaged) return;
            reports++;
            ResourceManager._artNameMaping["main/hero.asb"] = good;
        }
        bundles.Host.Runtime.OpenBundles.OpenFailed += StandIn;
        bundles.Host.Runtime.OpenBundles.Damaged += StandIn;

        var name = asynchronous ? bundles.Load("main/hero.asb")?.mainAsset?.Name : ResourceManager.LoadPrefabSync("main/hero.asb")?.Name;

        Assert.Equal("hero", name);
        Assert.Equal(1, reports);
    }
}
