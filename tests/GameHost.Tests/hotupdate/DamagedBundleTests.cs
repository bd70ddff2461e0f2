/*
 * Plays an update, spoils a file it installed, and updates again. Write publishes a bundle set in
 * the folder that NginxServer serves or in the package, and Run takes an art updater through a
 * whole update into the host's art folder. The tests then compare SHA-1 values on disk, the
 * captured log and the server's access log. Each scenario needs a successful first run, because
 * only that run records the bundle in the local manifest.
 */
using BundleBuilder;
using Engine.Bundles;
using Engine.Logging;
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.Framework;
using GameHost.Framework.Files;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// A persistent bundle that a power cut or a bad disk spoiled after the manifest recorded it: the next run
/// reports it and fetches it again, even when the set is up to date, and the packaged copy stands in meanwhile.
/// </summary>
public sealed class DamagedBundleTests : IDisposable
{
    private readonly UpdaterHost _h = new();
    private readonly NginxServer _nginx = new(slowBytesPerSecond: 4 * 1024 * 1024);

    public void Dispose()
    {
        _nginx.Dispose();
        _h.Dispose();
    }

    private string ServerArt => Path.Combine(_nginx.Root, "Art", "Android");

    private string ArtUrl => _nginx.BaseUrl + "Art/Android/";

    private string Local(string path) => Path.Combine(_h.ArtFolder, path);

    /// <summary>
    /// Real bundles are needed because the tests also open them. The seed changes the content: the
    /// same name with another seed gives a bundle with another SHA-1.
    /// </summary>
    private static byte[] RealBundle(string name, int seed) =>
        BundleWriter.Write(name, [], [new("t.txt", Bytes(3000, seed))]);

    /// <summary>
    /// Each name selects a case in Damage. The last one has no case of its own and takes the
    /// default, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> Damages => new() { "empty", "short", "missing", "not a bundle" };

    /// <summary>
    /// The size is the bundle's recorded length: short keeps the first half of the file, and the
    /// default writes that many zeros.
    /// </summary>
    private void Damage(string path, string how, int size)
    {
        switch (how)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "short": File.WriteAllBytes(path, File.ReadAllBytes(path)[..(size / 2)]); break;
            case "missing": File.Delete(path); break;
            // Of the recorded size, but not what was recorded: only opening it tells.
            default: File.WriteAllBytes(path, new byte[size]); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_persistent_bundle_is_fetched_again_by_the_next_run_though_the_set_is_up_to_date(string how)
    {
        // The second bundle stays intact as a control: the next run must not request it again.
        var bundle = RealBundle("main/b.asb", 1);
        (string, byte[])[] files = [("main/b.asb", bundle), ("main/c.asb", RealBundle("main/c.asb", 2))];
        Write(ServerArt, "1.0.1", files);
        Assert.False(_h.Run(_h.ArtUpdater(ArtUrl)).UpdateError);
        Damage(Local("main/b.asb"), how, bundle.Length);
        if (how == "not a bundle")
        {
            // Found when the game opens it: reported there, and left for the next run to fetch.
            using var openLog = new LogCapture();
            Assert.Null(ResourceManager.GetFileBundle("main/b.asb"));
            Assert.Contains(openLog.Lines, l => l.Type == LogType.Error && l.Text.Contains("main/b.asb") && l.Text.Contains("fetches it again"));
        }
        // Opened after the block above has disposed its own capture. The failed open logs a
        // similar line, and the single line expected below must come from the run.
        using var log = new LogCapture();

        // The first run requested both bundles too, so only entries after this count tell what the
        // second run fetched.
        var requestsBefore = _nginx.AccessLog.Count;
        var next = _h.Run(_h.ArtUpdater(ArtUrl));

        Assert.False(next.UpdateError);
        Assert.Equal(Sha1(bundle), SHA1Computer.Compute(Local("main/b.asb")));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("main/b.asb") && l.Text.Contains("fetches it again"));
        Assert.Contains(_nginx.AccessLog.Skip(requestsBefore), l => l.Contains("main/b.asb"));
        Assert.DoesNotContain(_nginx.AccessLog.Skip(requestsBefore), l => l.Contains("main/c.asb"));
        Assert.All(_h.LocalManifest.AssetBundleList, e => Assert.Equal(e.Sha1, SHA1Computer.Compute(Local(e.Path))));
        // Opening works again in the same process, so the earlier failed open must not be
        // remembered.
        var reopened = ResourceManager.GetFileBundle("main/b.asb");
        Assert.NotNull(reopened);
        reopened.Unload(true);
    }

    [Fact]
    public void Without_the_server_the_packaged_copy_of_a_damaged_bundle_is_used_until_it_is_fetched_again()
    {
        var packaged = RealBundle("allinone/p.asb", 3);
        // The packaged and the server's bundle share a path but not their content, so path and
        // hash both tell which copy is in use.
        Write(_h.PackageArt, "1.0.0", ("allinone/p.asb", packaged));
        var newer = RealBundle("allinone/p.asb", 4);
        Write(ServerArt, "1.0.1", ("allinone/p.asb", newer));
        Assert.False(_h.Run(_h.ArtUpdater(ArtUrl)).UpdateError);
        Assert.Equal(Local("allinone/p.asb"), ResourceManager.GetFilePath("allinone/p.asb")!.Replace('/', Path.DirectorySeparatorChar));
        // The empty file still exists, so choosing the persistent copy by existence alone would
        // pick it.
        File.WriteAllBytes(Local("allinone/p.asb"), []);
        using var log = new LogCapture();

        // The local run does not repair the bundle; it only has to notice the damage and turn path
        // lookup to the package.
        _h.RunLocal(_h.ArtUpdater(ArtUrl));

        Assert.Equal(Path.Combine(_h.PackageArt, "allinone/p.asb"), ResourceManager.GetFilePath("allinone/p.asb")!.Replace('/', Path.DirectorySeparatorChar));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("its packaged copy is used meanwhile"));
        var meanwhile = ResourceManager.GetFileBundle("allinone/p.asb");
        Assert.NotNull(meanwhile);
        meanwhile.Unload(true);

        // With the server back in play, the full run restores the newer bundle, and lookup returns
        // to the persistent folder.
        Assert.False(_h.Run(_h.ArtUpdater(ArtUrl)).UpdateError);
        Assert.Equal(Sha1(newer), SHA1Computer.Compute(Local("allinone/p.asb")));
        Assert.Equal(Local("allinone/p.asb"), ResourceManager.GetFilePath("allinone/p.asb")!.Replace('/', Path.DirectorySeparatorChar));
    }
}
