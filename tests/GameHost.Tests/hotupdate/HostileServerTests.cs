using System.Text;
using Engine.Logging;
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.HotUpdate;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// Update servers that redirect elsewhere or send a large bundle at a trickle. Every server here is on
/// 127.0.0.1; a redirect to any other address is refused before a connection is made.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    private const int Big = 5 * 1024 * 1024 + 1;
    private readonly UpdaterHost _h = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly FaultServer _server;
    // Serves the same set, so that a redirect that is followed would make the run succeed.
    private readonly FaultServer _other;
    private Func<FaultRequest, FaultReply?> _fault = _ => null;

    public HostileServerTests()
    {
        _server = new FaultServer(r => _fault(r) ?? Serve(r));
        _other = new FaultServer(Serve);
    }

    public void Dispose()
    {
        _server.Dispose();
        _other.Dispose();
        _h.Dispose();
    }

    private FaultReply Serve(FaultRequest request)
    {
        var path = request.Path.StartsWith("/Art/Android/", StringComparison.Ordinal) ? request.Path["/Art/Android/".Length..] : "";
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

    private static FaultReply Redirect(string location) =>
        new() { Status = 302, Reason = "Found", Headers = [new("Location", location)] };

    /// <summary>Where a redirect points: another port, another loopback name, a name that is never looked up.</summary>
    private string OffServer(string where, string path) => where switch
    {
        "other port" => _other.BaseUrl + path,
        "other name" => $"http://localhost:{_server.Port}/" + path,
        _ => "http://update.invalid/" + path,
    };

    public static TheoryData<string, string> OffServerRedirects()
    {
        var data = new TheoryData<string, string>();
        foreach (var what in new[] { "Version.json", "small.asb", "big.asb" })
        foreach (var where in new[] { "other port", "other name", "unknown host" })
            data.Add(what, where);
        return data;
    }

    [Theory]
    [MemberData(nameof(OffServerRedirects))]
    public void A_redirect_off_the_update_server_is_refused_and_nothing_is_recorded(string what, string where)
    {
        (string, byte[])[] files = [("small.asb", Bytes(300, 1)), ("big.asb", Bytes(Big, 2))];
        Publish("2", files);
        _fault = r => r.Path == "/Art/Android/" + what ? Redirect(OffServer(where, "Art/Android/" + what)) : null;
        using var log = new LogCapture();

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        Assert.Empty(_other.Requests);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("redirect") && l.Text.Contains("refused"));
        var recorded = File.Exists(Local("Version.json")) ? _h.LocalManifest.AssetBundleList.Select(e => e.Path) : [];
        Assert.DoesNotContain(what, recorded);
        Assert.NotEqual("2", File.Exists(Local("Version.json")) ? _h.LocalManifest.Version : null);
    }

    [Theory]
    [InlineData("Version.json")]
    [InlineData("small.asb")]
    [InlineData("big.asb")]
    public void A_redirect_within_the_update_server_is_followed(string what)
    {
        (string, byte[])[] files = [("small.asb", Bytes(300, 3)), ("big.asb", Bytes(Big, 4))];
        Publish("2", files);
        _fault = r => r.Path == "/moved/" + what ? Serve(r with { Path = "/Art/Android/" + what })
            : r.Path == "/Art/Android/" + what ? Redirect("/moved/" + what) : null;

        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);

        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(Local(path)));
    }

    [Fact]
    public void A_bundle_sent_at_a_trickle_times_out_keeps_its_bytes_and_is_continued_by_the_next_run()
    {
        JBreakPointDownload.StallTime = TimeSpan.FromSeconds(1);
        JBreakPointDownload.StallMinimumBytes = 1024;
        var content = Bytes(Big, 5);
        Publish("2", ("big.asb", content));
        _fault = r => r.Path.EndsWith("/big.asb", StringComparison.Ordinal) && r.Method == "GET"
            ? FaultReply.File(content, r) with { ChunkSize = 64, ChunkDelay = TimeSpan.FromMilliseconds(100) }
            : null;
        using var log = new LogCapture();

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("stalled"));
        var side = run.GetSideFilePath("big.asb", Sha1(content));
        var kept = new FileInfo(side).Length;
        Assert.InRange(kept, 1, content.Length - 1);

        _fault = _ => null;
        Assert.False(_h.Run(_h.ArtUpdater(Url)).UpdateError);
        Assert.Equal(content, File.ReadAllBytes(Local("big.asb")));
        Assert.Contains(_server.Requests, r => r.Header("Range") == $"bytes={kept}-");
    }

    [Fact]
    public void A_server_that_never_answers_the_probe_ends_the_download_with_its_error()
    {
        JBreakPointDownload.StallTime = TimeSpan.FromSeconds(1);
        var content = Bytes(Big, 6);
        Publish("2", ("big.asb", content));
        _fault = r => r.Path.EndsWith("/big.asb", StringComparison.Ordinal) ? new FaultReply { StallForever = true } : null;

        var run = _h.Run(_h.ArtUpdater(Url));

        Assert.True(run.UpdateError);
        Assert.False(File.Exists(Local("big.asb")));
    }
}
