using System.Text;
using Engine.Logging;
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.HotUpdate;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// Manifests that say what no builder writes (null paths, sizes that cannot add up, names of the host's own side
/// files): the run ends with its error handling, and what is listed stays on disk.
/// </summary>
public sealed class HostileManifestTests : IDisposable
{
    private readonly UpdaterHost _h = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly FaultServer _server;

    public HostileManifestTests() => _server = new FaultServer(Serve);

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    private FaultReply Serve(FaultRequest request)
    {
        var path = request.Path["/Art/Android/".Length..];
        return _files.TryGetValue(path, out var content) ? FaultReply.File(content, request) : FaultReply.NotFound();
    }

    private string Url => _server.BaseUrl + "Art/Android/";

    private string Local(string path) => Path.Combine(_h.ArtFolder, path);

    private void Publish(string version, params (string Path, byte[] Content)[] files)
    {
        _files.Clear();
        foreach (var (path, content) in files) _files[path] = content;
        _files["Version.json"] = Encoding.UTF8.GetBytes(Manifest(version, files));
    }

    private static string NullPathEntry => "{\"Path\":null,\"Sha1\":null,\"Size\":10,\"Location\":1}";

    /// <summary>A manifest text with one more raw entry after the files.</summary>
    private static string ManifestWith(string version, string rawEntry, params (string Path, byte[] Content)[] files)
    {
        var text = Manifest(version, files);
        var close = text.IndexOf(']');
        return text[..close] + (files.Length > 0 ? "," : "") + rawEntry + text[close..];
    }

    [Fact]
    public void A_server_entry_without_a_path_fails_the_run_and_the_other_files_still_arrive()
    {
        var good = ("a.asb", Bytes(500, 1));
        Publish("2", good);
        _files["Version.json"] = Encoding.UTF8.GetBytes(ManifestWith("2", NullPathEntry, good));
        using var log = new LogCapture();

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        Assert.Equal(good.Item2, File.ReadAllBytes(Local("a.asb")));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("'' is refused"));
    }

    [Fact]
    public void A_persistent_manifest_entry_without_a_path_is_skipped_at_every_start_and_dropped_by_the_next_update()
    {
        Directory.CreateDirectory(_h.ArtFolder);
        File.WriteAllText(Local("Version.json"), ManifestWith("1", NullPathEntry));

        // The start without the server reads the damaged copy and goes on.
        var local = _h.RunLocal(_h.ArtUpdater(Url));
        Assert.False(local.UpdateError);

        var good = ("a.asb", Bytes(500, 2));
        Publish("2", good);
        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);
        Assert.Equal(["a.asb"], _h.LocalManifest.AssetBundleList.Select(e => e.Path));
        Assert.Equal("2", _h.LocalManifest.Version);
    }

    [Fact]
    public void Sizes_that_overflow_their_sum_are_reported_held_at_the_largest_total_and_the_run_ends_failed()
    {
        var a = Bytes(100, 3);
        var b = Bytes(100, 4);
        _files["a.asb"] = a;
        _files["b.asb"] = b;
        var huge = long.MaxValue - 1;
        _files["Version.json"] = Encoding.UTF8.GetBytes(
            $"{{\"AssetBundleList\":[{{\"Path\":\"a.asb\",\"Sha1\":\"{Sha1(a)}\",\"Size\":{huge},\"Location\":0}},"
            + $"{{\"Path\":\"b.asb\",\"Sha1\":\"{Sha1(b)}\",\"Size\":{huge},\"Location\":0}}],\"Version\":\"2\"}}");

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        Assert.Equal([long.MaxValue], _h.TotalEvents);
        Assert.False(File.Exists(Local("a.asb")));
    }

    /// <summary>Names that the host's side files once took: the manifest's next copy and partial downloads.</summary>
    public static TheoryData<string, string> SideFileNames => new()
    {
        { "Version.json.tmp", "x.asb" },
        { "x.asb." + new string('A', 40) + ".part", "x.asb" },
        { "x.asb", "x.asb." + new string('B', 40) + ".part" },
        { "sub/Version.json.tmp", "sub/x.asb" },
    };

    [Theory]
    [MemberData(nameof(SideFileNames))]
    public void Files_named_like_the_hosts_side_files_stay_listed_and_on_disk(string first, string second)
    {
        (string, byte[])[] files = [(first, Bytes(300, 5)), (second, Bytes(400, 6))];
        Publish("2", files);

        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);
        Publish("3", files);
        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);

        foreach (var (path, content) in files)
        {
            Assert.Equal(content, File.ReadAllBytes(Local(path)));
            Assert.Equal(Sha1(content), _h.LocalManifest.AssetBundleList.Single(e => e.Path == path).Sha1);
        }
    }

    [Theory]
    [InlineData("Version.json")]
    [InlineData("version.JSON")]
    [InlineData(".host-work/y.asb")]
    [InlineData(".host-work")]
    public void A_name_of_the_manifest_itself_or_of_the_work_folder_is_refused(string name)
    {
        var good = ("a.asb", Bytes(200, 7));
        Publish("2", good, (name, Bytes(50, 8)));

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        var manifest = _h.LocalManifest;
        Assert.DoesNotContain(manifest.AssetBundleList, e => e.Path == name);
        Assert.Equal(good.Item2, File.ReadAllBytes(Local("a.asb")));
    }

    public static TheoryData<string> UnusableNames => new()
    {
        new string('n', 4096) + ".asb",
        "folder/" + new string('n', 250) + ".asb",
        string.Join("/", Enumerable.Repeat(new string('d', 100), 12)) + "/x.asb",
        new string('\u00e9', 150) + ".asb",
    };

    [Theory]
    [MemberData(nameof(UnusableNames))]
    public void A_name_too_long_for_a_file_is_refused_as_such_not_as_a_full_disk(string name)
    {
        var good = ("a.asb", Bytes(200, 9));
        Publish("2", good, (name, Bytes(50, 10)));
        using var log = new LogCapture();

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        Assert.False(run.DiskRefused);
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("is refused (it is too long for a file name"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("the disk", StringComparison.OrdinalIgnoreCase));
        Assert.All(log.Lines, l => Assert.True(l.Text.Length < 1000, "a line repeats the whole name"));
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("nnnn", StringComparison.Ordinal));
        Assert.Equal(good.Item2, File.ReadAllBytes(Local("a.asb")));
    }

    [Fact]
    public void A_run_whose_downloads_all_fail_stops_after_a_bounded_number_and_logs_each_failure_once()
    {
        var files = Enumerable.Range(0, 500).Select(i => ($"b{i}.asb", Bytes(30, i))).ToArray();
        Publish("2", files);
        foreach (var (path, _) in files) _files.Remove(path);
        using var log = new LogCapture();
        var updater = _h.ArtUpdater(Url);

        // The error phase runs the same update again: its failures are the same ones.
        Assert.True(_h.Run(updater).UpdateError);
        var asked = _server.Requests.Count(r => r.Path.EndsWith(".asb", StringComparison.Ordinal));
        var run = _h.Run(updater);

        Assert.True(run.UpdateError);
        Assert.InRange(asked, 1, VersionUpdater.MostFailedFiles);
        Assert.Equal(2 * asked, _server.Requests.Count(r => r.Path.EndsWith(".asb", StringComparison.Ordinal)));
        foreach (var (path, _) in files.Take(asked))
            Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains(path + " ", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains($"{VersionUpdater.MostFailedFiles} files failed to arrive"));
        Assert.NotEqual("2", _h.LocalManifest.Version);
    }
}
