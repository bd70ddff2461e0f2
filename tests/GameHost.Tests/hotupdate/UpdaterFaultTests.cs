using System.Text;
using Engine.Tests;
using Engine.Tests.Servers;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

/// <summary>The updater against a server that misbehaves: the old files and the manifest stay as they were.</summary>
public sealed class UpdaterFaultTests : IDisposable
{
    private const int Big = 5 * 1024 * 1024 + 1;
    private readonly UpdaterHost _h = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly FaultServer _server;
    private Func<FaultRequest, FaultReply?> _fault = _ => null;

    public UpdaterFaultTests() => _server = new FaultServer(Serve);

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    private FaultReply Serve(FaultRequest request)
    {
        if (_fault(request) is { } reply) return reply;
        var path = request.Path["/Art/Android/".Length..];
        return _files.TryGetValue(path, out var content) ? FaultReply.File(content, request) : FaultReply.NotFound();
    }

    private string Url => _server.BaseUrl + "Art/Android/";

    private void Publish(string version, params (string Path, byte[] Content)[] files)
    {
        _files.Clear();
        foreach (var (path, content) in files) _files[path] = content;
        _files["Version.json"] = Encoding.UTF8.GetBytes(Manifest(version, files));
    }

    private string Local(string path) => Path.Combine(_h.ArtFolder, path);

    /// <summary>A partial download as an earlier run left it in the set's work folder.</summary>
    private void WriteSide(string path, string sha1, byte[] content)
    {
        var side = Path.Combine(_h.ArtFolder, ".host-work", path) + "." + sha1 + ".part";
        Directory.CreateDirectory(Path.GetDirectoryName(side)!);
        File.WriteAllBytes(side, content);
    }

    public static TheoryData<string, bool> Faults => new()
    {
        { "cut", false }, { "cut", true },
        { "404", false }, { "404", true },
        { "500", false }, { "500", true },
        { "wrong", false }, { "wrong", true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_file_leaves_the_old_copy_and_its_entry(string fault, bool large)
    {
        var size = large ? Big : 40_000;
        var old = Bytes(size, 1);
        Publish("1", ("x.asb", old), ("y.asb", Bytes(100, 2)));
        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);

        var fresh = Bytes(size, 3);
        Publish("2", ("x.asb", fresh), ("y.asb", Bytes(100, 2)));
        _fault = r => !r.Path.EndsWith("/x.asb", StringComparison.Ordinal) || r.Method == "HEAD" ? null : fault switch
        {
            "cut" => new FaultReply { Body = fresh, CutAfter = size / 3 },
            "404" => FaultReply.NotFound(),
            "500" => FaultReply.Text("oops", 500, "Internal Server Error"),
            _ => new FaultReply { Body = Bytes(size, 4) },
        };

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        Assert.Equal(old, File.ReadAllBytes(Local("x.asb")));
        var manifest = _h.LocalManifest;
        Assert.Equal("1", manifest.Version);
        Assert.Equal(Sha1(old), manifest.AssetBundleList.Single(e => e.Path == "x.asb").Sha1);

        // The server mends itself: the next run brings the new file.
        _fault = _ => null;
        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);
        Assert.Equal(fresh, File.ReadAllBytes(Local("x.asb")));
        Assert.Equal("2", _h.LocalManifest.Version);
    }

    [Fact]
    public void A_server_that_ignores_ranges_restarts_the_file_from_zero()
    {
        var content = Bytes(Big + 1000, 5);
        Publish("1", ("big.asb", content));
        Directory.CreateDirectory(_h.ArtFolder);
        WriteSide("big.asb", Sha1(content), content[..1_000_000]);
        _fault = r => r.Path.EndsWith("/big.asb", StringComparison.Ordinal) ? FaultReply.File(content, r, honourRange: false) : null;

        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);

        Assert.Equal(content, File.ReadAllBytes(Local("big.asb")));
        Assert.Contains(_server.Requests, r => r.Header("Range") == "bytes=1000000-");
    }

    [Fact]
    public void A_range_answer_from_the_wrong_offset_is_not_appended()
    {
        var content = Bytes(Big, 6);
        Publish("1", ("big.asb", content));
        Directory.CreateDirectory(_h.ArtFolder);
        WriteSide("big.asb", Sha1(content), content[..2000]);
        var misplaced = true;
        _fault = r =>
        {
            if (!r.Path.EndsWith("/big.asb", StringComparison.Ordinal) || r.Header("Range") is null || !misplaced) return null;
            misplaced = false;
            return new FaultReply { Status = 206, Reason = "Partial Content", Body = content[1000..], Headers = [new("Content-Range", $"bytes 1000-{content.Length - 1}/{content.Length}")] };
        };

        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);
        Assert.Equal(content, File.ReadAllBytes(Local("big.asb")));
    }

    [Fact]
    public void An_unreachable_manifest_fails_the_run_and_changes_nothing()
    {
        Publish("1", ("x.asb", Bytes(10, 7)));
        _h.Run(_h.ArtUpdater(Url));
        var before = File.ReadAllBytes(Path.Combine(_h.ArtFolder, "Version.json"));
        _fault = r => r.Path.EndsWith("Version.json", StringComparison.Ordinal) ? FaultReply.Text("{not json") : null;
        Assert.True(_h.Run(_h.ArtUpdater(Url)).UpdateError);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_h.ArtFolder, "Version.json")));
    }
}
