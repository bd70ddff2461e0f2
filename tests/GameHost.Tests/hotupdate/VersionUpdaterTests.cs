using Engine.Logging;
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.Framework;
using GameHost.Framework.Files;
using GameHost.HotUpdate;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

public sealed class VersionUpdaterTests : IDisposable
{
    private const int Mib = 1024 * 1024;
    private readonly UpdaterHost _h = new();
    private readonly NginxServer _nginx = new(slowBytesPerSecond: 4 * Mib);

    public void Dispose()
    {
        _nginx.Dispose();
        _h.Dispose();
    }

    private string ServerArt => Path.Combine(_nginx.Root, "Art", "Android");

    private string ArtUrl => _nginx.BaseUrl + "Art/Android/";

    private string Local(string path) => Path.Combine(_h.ArtFolder, path);

    /// <summary>A partial download as an earlier run left it in the set's work folder.</summary>
    private void WriteSide(string path, string sha1, byte[] content)
    {
        var side = Path.Combine(_h.ArtFolder, ".host-work", path) + "." + sha1 + ".part";
        Directory.CreateDirectory(Path.GetDirectoryName(side)!);
        File.WriteAllBytes(side, content);
    }

    private void AssertLocal(params (string Path, byte[] Content)[] files)
    {
        var manifest = _h.LocalManifest;
        foreach (var (path, content) in files)
        {
            Assert.Equal(Sha1(content), SHA1Computer.Compute(Local(path)));
            var entry = Assert.Single(manifest.AssetBundleList, e => e.Path == path);
            Assert.Equal(Sha1(content), entry.Sha1);
            Assert.Equal(1, entry.Location);
        }
        Assert.Equal(files.Length, manifest.AssetBundleList.Count);
    }

    [Fact]
    public void A_first_launch_without_a_package_manifest_downloads_every_file_and_a_second_run_changes_nothing()
    {
        (string, byte[])[] files = [("allinone/a.asb", Bytes(1000, 1)), ("main/b.asb", Bytes(20_000, 2)), ("android", Bytes(300, 3))];
        Write(ServerArt, "1.0.1", files);

        var run = _h.Run(_h.ArtUpdater(ArtUrl));

        Assert.False(run.UpdateError);
        AssertLocal(files);
        Assert.Equal("1.0.1", _h.LocalManifest.Version);
        Assert.Equal([21_300L], _h.TotalEvents);
        Assert.Equal(Local("main/b.asb"), ResourceManager.GetFilePath("main/b.asb")!.Replace('/', Path.DirectorySeparatorChar));

        var requestsBefore = _nginx.AccessLog.Count;
        _h.TotalEvents.Clear();
        Assert.False(_h.Run(_h.ArtUpdater(ArtUrl)).UpdateError);
        Assert.Empty(_h.TotalEvents);
        Assert.Equal(requestsBefore + 1, _nginx.AccessLog.Count);
    }

    [Fact]
    public void An_update_changes_three_files_deletes_one_and_keeps_the_rest()
    {
        var keep = ("keep.asb", Bytes(500, 10));
        (string, byte[])[] first = [keep, ("c1.asb", Bytes(600, 11)), ("c2.asb", Bytes(700, 12)), ("c3.asb", Bytes(800, 13)), ("gone.asb", Bytes(900, 14))];
        Write(ServerArt, "1.0.0", first);
        _h.Run(_h.ArtUpdater(ArtUrl));

        (string, byte[])[] second = [keep, ("c1.asb", Bytes(610, 21)), ("c2.asb", Bytes(710, 22)), ("c3.asb", Bytes(810, 23))];
        Write(ServerArt, "1.0.1", second);
        _h.TotalEvents.Clear();
        var run = _h.Run(_h.ArtUpdater(ArtUrl));

        Assert.False(run.UpdateError);
        AssertLocal(second);
        Assert.False(File.Exists(Local("gone.asb")));
        Assert.Null(ResourceManager.GetFilePath("gone.asb"));
        Assert.Equal([610L + 710 + 810], _h.TotalEvents);
        Assert.DoesNotContain(_nginx.AccessLog.Skip(6), l => l.Contains("keep.asb"));
    }

    [Fact]
    public void The_package_manifest_seeds_the_first_run_so_packaged_files_stay_in_the_package()
    {
        var packaged = ("allinone/p.asb", Bytes(400, 30));
        Write(_h.PackageArt, "1.0.0", packaged);
        Write(ServerArt, "1.0.1", packaged, ("new.asb", Bytes(100, 31)));

        _h.Run(_h.ArtUpdater(ArtUrl));

        Assert.Equal(0, Assert.Single(_h.LocalManifest.AssetBundleList, e => e.Path == "allinone/p.asb").Location);
        Assert.False(File.Exists(Local("allinone/p.asb")));
        Assert.True(File.Exists(Local("new.asb")));
        Assert.DoesNotContain(_nginx.AccessLog, l => l.Contains("p.asb"));
    }

    [Fact]
    public void A_first_manifest_that_cannot_be_written_is_reported_once_and_the_start_goes_on_with_the_packages()
    {
        Write(_h.PackageArt, "1.0.0", ("allinone/p.asb", Bytes(400, 32)));
        // A file where the set's work folder goes: the side file of the first manifest has nowhere to stand.
        Directory.CreateDirectory(_h.ArtFolder);
        File.WriteAllText(Path.Combine(_h.ArtFolder, ".host-work"), "");
        using var log = new LogCapture();

        var local = _h.RunLocal(_h.ArtUpdater(ArtUrl));

        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("cannot write the art manifest"));
        Assert.False(File.Exists(Local("Version.json")));
        // The packaged bundles stay the game's, read from the package's manifest in memory.
        Assert.Equal(0, Assert.Single(local.Stat!.AssetBundleList).Location);
        Assert.Equal(Path.Combine(_h.PackageArt, "allinone/p.asb"), ResourceManager.GetFilePath("allinone/p.asb")!.Replace('/', Path.DirectorySeparatorChar));
        Assert.False(local.UpdateError);
    }

    [Theory]
    [InlineData(5 * Mib, false)]
    [InlineData(5 * Mib + 1, true)]
    public void Files_above_five_mebibytes_go_through_the_resumable_download(int size, bool resumable)
    {
        var big = ("big.asb", Bytes(size, 40));
        Write(ServerArt, "2", big);
        _h.Run(_h.ArtUpdater(ArtUrl));
        AssertLocal(big);
        Assert.Equal(resumable, _nginx.AccessLog.Any(l => l.StartsWith("HEAD /Art/Android/big.asb", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_partial_download_of_the_same_digest_is_continued_from_its_length()
    {
        var content = Bytes(12 * Mib, 50);
        Write(ServerArt, "2", ("big.asb", content));
        Directory.CreateDirectory(_h.ArtFolder);
        WriteSide("big.asb", Sha1(content), content[..(4 * Mib)]);
        WriteSide("big.asb", new string('A', 40), [1, 2, 3]);

        _h.Run(_h.ArtUpdater(ArtUrl));

        AssertLocal(("big.asb", content));
        Assert.Contains(_nginx.AccessLog, l => l == $"GET /Art/Android/big.asb 206 bytes={4 * Mib}- {8 * Mib}");
        Assert.Empty(Directory.GetFiles(_h.ArtFolder, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_partial_file_longer_than_the_servers_is_downloaded_again()
    {
        var content = Bytes(6 * Mib, 60);
        Write(ServerArt, "2", ("big.asb", content));
        Directory.CreateDirectory(_h.ArtFolder);
        WriteSide("big.asb", Sha1(content), Bytes(7 * Mib, 61));

        _h.Run(_h.ArtUpdater(ArtUrl));

        AssertLocal(("big.asb", content));
    }

    [Fact]
    public void A_lost_manifest_keeps_files_that_already_hold_the_servers_bytes()
    {
        (string, byte[])[] files = [("a.asb", Bytes(1000, 70)), ("b.asb", Bytes(1000, 71))];
        Write(ServerArt, "3", files);
        _h.Run(_h.ArtUpdater(ArtUrl));
        File.WriteAllText(Path.Combine(_h.ArtFolder, "Version.json"), "{\"AssetBundleList\":[{\"Pa");
        var before = _nginx.AccessLog.Count;

        Assert.False(_h.Run(_h.ArtUpdater(ArtUrl)).UpdateError);

        AssertLocal(files);
        Assert.Equal(before + 1, _nginx.AccessLog.Count);
    }

    [Fact]
    public void A_hostile_manifest_with_paths_out_of_the_folder_is_refused()
    {
        var outside = Path.Combine(_h.Host.Persistent, "evil.txt");
        var manifest = Manifest("9", [("../evil.txt", Bytes(10, 80)), ("/etc/evil", Bytes(10, 81)), (@"a\..\..\evil", Bytes(10, 82)), ("C:/evil", Bytes(10, 83)), ("ok.asb", Bytes(10, 84))]);
        Directory.CreateDirectory(ServerArt);
        File.WriteAllText(Path.Combine(ServerArt, "Version.json"), manifest);
        File.WriteAllBytes(Path.Combine(ServerArt, "ok.asb"), Bytes(10, 84));
        File.WriteAllBytes(Path.Combine(_nginx.Root, "Art", "evil.txt"), Bytes(10, 80));
        using var log = new LogCapture();

        var run = _h.Run(_h.ArtUpdater(ArtUrl));

        Assert.True(run.UpdateError);
        Assert.False(File.Exists(outside));
        Assert.Equal(4, log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("is refused")));
        Assert.DoesNotContain(_nginx.AccessLog, l => l.Contains("evil"));
        Assert.NotEqual("9", _h.LocalManifest.Version);
    }

    [Fact]
    public void Plain_http_to_a_host_other_than_loopback_is_refused_without_a_request()
    {
        using var log = new LogCapture();
        var run = _h.Run(_h.ArtUpdater("http://updates.example.invalid/Art/Android/"));
        Assert.True(run.UpdateError);
        Assert.True(log.Contains("plain HTTP is allowed only for loopback", LogType.Error));
    }

    [Theory]
    [InlineData("2.0-1", 201UL)]
    [InlineData("2_0.1", 201UL)]
    [InlineData("1.0.10", 1010UL)]
    [InlineData("1.1.0", 110UL)]
    [InlineData(null, 0UL)]
    [InlineData("1.a", 0UL)]
    public void Version_numbers(string? text, ulong number) => Assert.Equal(number, VersionStat.GetVersionNumber(text));
}
