/*
 * Checks how ResourceManager turns a short bundle name into a variant's bundle name, and a bundle
 * name into a file path. Each test starts from its own HostFixture, sets the game, quality or
 * platform values that the lookup reads, and then asks for the result. The quality level and the
 * platform paths are set through static members, so each test assigns the ones it depends on
 * before it asks.
 */
using Engine.Scene;
using GameHost.Framework;
using GameHost.Framework.Settings;

namespace GameHost.Tests.Bundles;

public sealed class ResourceManagerTests
{
    /// <summary>
    /// The preview variant comes first, but needs both preview mode and a listed name: with preview
    /// on and nothing listed, level 1 falls back to the low variant. The low variant needs a listed
    /// name and a low level; 2 still qualifies and 3 does not.
    /// </summary>
    [Theory]
    [InlineData(false, 2, true, false, "main/hero_low.asb")]
    [InlineData(false, 3, true, false, "main/hero.asb")]
    [InlineData(false, 0, false, false, "main/hero.asb")]
    [InlineData(true, 2, true, true, "main/hero_preview.asb")]
    [InlineData(true, 5, false, true, "main/hero_preview.asb")]
    [InlineData(false, 2, true, true, "main/hero_low.asb")]
    [InlineData(true, 1, true, false, "main/hero_low.asb")]
    public void Variant_names_follow_preview_mode_quality_level_and_the_listed_bundles(bool preview, int level, bool lowListed, bool previewListed, string expected)
    {
        using var host = new HostFixture();
        host.Start();
        host.Game.PreviewVersion = preview;
        QualityController.DefaultQualityLevel = level;
        foreach (var folder in new[] { "main/", "allinone/" })
        {
            if (lowListed) host.Game.AllLowBundles.Add(folder + "hero_low.asb");
            if (previewListed) host.Game.PreviewBundles.Add(folder + "hero_preview.asb");
        }
        Assert.Equal(expected, ResourceManager.GetMainBundleName("hero"));
        Assert.Equal(expected.Replace("main/", "allinone/"), ResourceManager.GetAllInOneName("hero"));
    }

    [Fact]
    public void An_empty_low_set_always_gives_the_plain_name()
    {
        using var host = new HostFixture();
        host.Start();
        // Level 0 would choose the low variant, so only the missing list entry keeps the name
        // plain; adding the entry changes the next answer.
        QualityController.DefaultQualityLevel = 0;
        Assert.Equal("allinone/x.asb", ResourceManager.GetAllInOneName("x"));
        host.Game.AllLowBundles.Add("allinone/x_low.asb");
        Assert.Equal("allinone/x_low.asb", ResourceManager.GetAllInOneName("x"));
    }

    [Theory]
    [InlineData(0, true, "art-local")]
    [InlineData(0, false, "script-load")]
    [InlineData(1, true, "art-persistent")]
    [InlineData(1, false, "script-persistent")]
    [InlineData(2, true, "")]
    public void Mapping_puts_the_location_folder_before_the_name(int location, bool art, string folder)
    {
        using var host = new HostFixture();
        PlatformHelper.ScriptBundleLoadPath = "script-load/";
        PlatformHelper.ScriptPersistentPath = "script-persistent/";
        // The art folders are read from PlatformHelper because only the script paths are set
        // above; script cases fall through to the folder name with a slash.
        var expectedFolder = folder switch
        {
            "art-local" => PlatformHelper.ArtBundleLocalPath,
            "art-persistent" => PlatformHelper.ArtPersistentPath,
            "" => "",
            _ => folder + "/",
        };
        ResourceManager.AddMapping("allinone/x.asb", location, art);
        Assert.Equal(expectedFolder + "allinone/x.asb", ResourceManager.GetFilePath("allinone/x.asb"));
        // Adding the same name again replaces its mapping, and location 2 stores the name with no
        // folder before it.
        ResourceManager.AddMapping("allinone/x.asb", 2, art);
        Assert.Equal("allinone/x.asb", ResourceManager.GetFilePath("allinone/x.asb"));
        ResourceManager.RemoveMapping("allinone/x.asb");
        Assert.Null(ResourceManager.GetFilePath("allinone/x.asb"));
        Assert.Null(ResourceManager.GetFileBundle("allinone/x.asb"));
    }
}
