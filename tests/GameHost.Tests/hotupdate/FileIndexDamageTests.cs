/*
 * Builds a packaged and a downloaded copy of one bundle, moves the file index from version 100 to
 * 101 so that it points to the download, damages that copy and loads it. The order matters: the
 * package and its index must exist before InitQZDBManager, and update.sql before UpdateDB, which
 * applies it. RebuildCache then makes GetRealFileName answer from the new version. The load itself
 * has to recover, with no update in between.
 */
using BundleBuilder;
using Engine.Tests.Bundles;
using GameHost.Framework;
using GameHost.HotUpdate.Db;
using static GameHost.Tests.HotUpdate.HotUpdatePackage;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// A bundle the file index places in the persistent release folder, damaged after its update wrote it: the load
/// that finds it reports it once, removes it and gets the package's copy; the package's version is current again,
/// so the next update fetches the file again.
/// </summary>
public sealed class FileIndexDamageTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both copies have the same structure; only the child's name differs, so the loaded prefab
    /// tells which copy it came from.
    /// </summary>
    private static byte[] HeroBundle(string greeting) =>
        BundleWriter.Write("hero.asb", [], [new("hero.template.json", System.Text.Encoding.UTF8.GetBytes(
            $"{{\"name\":\"hero\",\"children\":[{{\"name\":\"{greeting}\"}}]}}"))]);

    public static TheoryData<string> Damages => new() { "template bit", "header" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_downloaded_bundle_gives_way_to_the_packaged_one_and_the_packaged_version_is_current_again(string damage)
    {
        var packaged = Path.Combine(StreamingFolder(_host), "release", "Art", "hero.asb");
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllBytes(packaged, HeroBundle("packaged"));
        WriteGameConf(_host, ("APP_BUILD_NUM", "100"));
        WriteFileIndex(_host, "100", Row("Art/hero.asb", 1));
        QZDBManager.InitQZDBManager("");
        // The script's url column holds the path below the release folder: 101/Art/hero.asb leads
        // to this file.
        var downloaded = Path.Combine(_host.Persistent, "release", "101", "Art", "hero.asb");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.WriteAllBytes(downloaded, HeroBundle("downloaded"));
        File.WriteAllText(Path.Combine(_host.Persistent, "update.sql"),
            "replace into `version_101` (module, filename, size, md5, url, location) values ('Art', 'Art/hero.asb', 1, 'md5', '101/Art/hero.asb', 0)\n");
        Assert.True(QZDBManager.UpdateDB("100", "101"));
        QZDBManager.RebuildCache();
        Assert.Equal(downloaded, QZDBManager.GetRealFileName("Art/hero.asb"));
        // One case spoils the header, the other a single bit of the template's data, which leaves
        // the header intact.
        if (damage == "header") BundleDamage.DamageHeader(downloaded);
        else BundleDamage.FlipDataBit(downloaded, "assets/hero.template.json");
        using var log = new Engine.Tests.LogCapture();

        var hero = ResourceManager.LoadPrefabSync("hero.asb");

        // The same call that finds the damage returns the packaged prefab; the caller need not
        // retry.
        Assert.Equal("packaged", Assert.Single(hero!.Children).Name);
        Assert.Single(log.Lines, l => l.Text.Contains("is damaged") && l.Text.Contains("its packaged copy is used meanwhile"));
        Assert.False(File.Exists(downloaded));
        Assert.Equal(packaged, QZDBManager.GetRealFileName("Art/hero.asb"));
        // The version note has to go back as well; left at 101, it would make the set look up to
        // date.
        Assert.Equal("100", QZDBManager.GetVersionNote("currentVersion"));
    }
}
