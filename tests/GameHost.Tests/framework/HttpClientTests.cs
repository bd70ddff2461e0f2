/*
 * Tests the HTTP client of the host against a local server that picks its reply by path: an echo,
 * a failure, an image or no answer at all. Requests are started by a test and finish while host
 * frames run, so the tests wait by stepping frames until a condition holds. Callbacks are
 * delivered only while the Lua manager's isStart flag is set, so a test sets it before it sends
 * anything. The list of open requests and the sprite cache are static members of the client, and
 * the tests inspect them directly.
 */
using Engine.Tests;
using Engine.Tests.Servers;
using Engine.Rendering;
using GameHost.LuaBridge;
using GameHost.Service;
using Scripting;
using HttpClient = GameHost.Framework.Http.HttpClient;

namespace GameHost.Tests.Framework;

/// <summary>The main state's HTTP client, answering only while the main state runs.</summary>
public sealed class HttpClientTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly FaultServer _server;
    private readonly byte[] _png = Engine.Tests.Bundles.TestImages.Png(4, 2);

    public HttpClientTests()
    {
        // Any path not listed echoes the request body after "reply:", so a test can see from the
        // answer what was sent. "/stall" never answers, which leaves an abort or a timeout as the
        // only way to end it.
        _server = new FaultServer(r => r.Path switch
        {
            "/fail" => FaultReply.Text("oops", 500, "Internal Server Error"),
            "/stall" => new FaultReply { StallForever = true },
            "/img" => new FaultReply { Body = _png },
            _ => FaultReply.Text("reply:" + r.BodyText),
        });
        // Must come before a test body runs, because MainStateRuns relies on LuaManager.Instance
        // being set.
        _host.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private void MainStateRuns(bool runs) => LuaManager.Instance!.isStart = runs;

    /// <summary>
    /// Runs one host frame per check. Waiting without frames would not do, as the client hands over
    /// its answers while frames run.
    /// </summary>
    private void Settle(Func<bool> done) => Eventually.Until(done, () => _host.Frames(1));

    [Fact]
    public void A_json_post_answers_the_reply_or_the_status_and_nothing_once_aborted()
    {
        MainStateRuns(true);
        var answers = new List<(bool, string)>();
        HttpClient.StartHttpPost(_server.BaseUrl + "ok", "{\"a\":1}", (ok, text) => answers.Add((ok, text)));
        HttpClient.StartHttpPost(_server.BaseUrl + "fail", "{}", (ok, text) => answers.Add((ok, text)));
        Settle(() => answers.Count == 2);
        // The two requests may finish in either order, so the answers are looked up and not
        // compared by position.
        Assert.Contains((true, "reply:{\"a\":1}"), answers);
        Assert.Contains((false, "500"), answers);
        Assert.Equal("application/json;charset=utf-8", _server.Requests[0].Header("Content-Type"));

        var stalled = HttpClient.StartHttpPost(_server.BaseUrl + "stall", "{}", (ok, text) => answers.Add((ok, text)));
        // The two answered requests have already left the list, so only the stalled one is in it.
        Assert.Single(HttpClient.reqList);
        CSForLuaInterface.ClearHttp(stalled);
        Settle(() => stalled.IsDone);
        // Two more frames give a late callback the chance to appear; the count must stay at 2.
        _host.Frames(2);
        Assert.Equal(2, answers.Count);
        Assert.Empty(HttpClient.reqList);
    }

    [Fact]
    public void Answers_wait_for_the_main_state_and_the_requests_have_a_timeout()
    {
        MainStateRuns(false);
        var answers = 0;
        var done = HttpClient.StartHttpPost(_server.BaseUrl + "ok", "{}", (_, _) => answers++);
        // Waits for the request itself, not for an answer, since with the main state stopped no
        // answer is due.
        Settle(() => done.IsDone);
        _host.Frames(1);
        Assert.Equal(0, answers);
        Assert.Equal(30, done.TimeoutSeconds);
    }

    [Fact]
    public void Images_are_cached_by_url_and_released_with_their_textures()
    {
        MainStateRuns(true);
        var url = _server.BaseUrl + "img";
        Sprite? first = null;
        HttpClient.StartHttpGet(url, (_, s) => first = s, null);
        Settle(() => first is not null);
        Assert.Equal((4, 2), (first!.Texture.Width, first.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);

        Sprite? cached = null;
        HttpClient.StartHttpGet(url, (_, s) => cached = s, null);
        // No frame runs between the call and this check, so a cached sprite has to reach the
        // callback inside the call. The server still has just the one request.
        Assert.Same(first, cached);
        Assert.Single(_server.Requests);

        // Without a callback a cached URL is fetched again; the new sprite replaces the old one, which the scripts
        // may still show: its texture goes with the cache.
        HttpClient.StartHttpGet(url, null, null);
        // The URL stays in the cache during the second fetch, so the wait compares references to
        // notice when the sprite has been replaced.
        Settle(() => !ReferenceEquals(HttpClient.sprite_Dic[url], first));
        Assert.False(first.Texture.IsDestroyed);
        var second = HttpClient.sprite_Dic[url];
        // Release has to destroy the replaced texture as well as the current one, although the
        // dictionary no longer holds the first.
        HttpClient.Release();
        Assert.Empty(HttpClient.sprite_Dic);
        Assert.True(first.Texture.IsDestroyed);
        Assert.True(second.Texture.IsDestroyed);
    }

    [Fact]
    public void The_scripts_get_the_sprite_or_the_code_through_one_callback()
    {
        MainStateRuns(true);
        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        // With two dollar signs only double braces are filled in, so the single braces of the Lua
        // tables stay as they are.
        lua.DoString($$"""
            answers = {}
            HttpClient.StartHttpGet("{{_server.BaseUrl}}img", function(a, b) answers[#answers + 1] = { a, b } end)
            HttpClient.StartHttpGet("{{_server.BaseUrl}}fail", function(a, b) answers[#answers + 1] = { a, b } end)
            """);
        Settle(() => (double)lua.DoString("return #answers")[0]! == 2);
        // The replies can come in either order. The failed one has false as its first value, so
        // the script swaps the pair when needed and the expected list can be fixed.
        var r = lua.DoString("local s, f = answers[1], answers[2]; if s[1] == false then s, f = f, s end; return s[1], type(s[2]), f[1], f[2]");
        // On success the script gets the URL and the sprite as userdata; on failure it gets false
        // and the status as text.
        Assert.Equal(new object?[] { _server.BaseUrl + "img", "userdata", false, "500" }, r);
    }

    [Fact]
    public void The_error_report_is_a_form_and_a_failure_answers_false_with_the_code()
    {
        MainStateRuns(true);
        var answers = new List<(bool, string)>();
        HttpClient.StartHttpPostReortError(_server.BaseUrl + "report", "app", 0, true, "x=1&y", (ok, t) => answers.Add((ok, t)));
        HttpClient.StartHttpPostReortError(_server.BaseUrl + "fail", "app", 1, false, "d", (ok, t) => answers.Add((ok, t)));
        Settle(() => answers.Count == 2);
        var report = _server.Requests.Single(r => r.Path == "/report");
        // The value is percent-encoded: "x=1&y" is sent as x%3D1%26y, so its "=" and "&" cannot be
        // taken for form separators.
        Assert.Equal("appid=app&data_list=x%3D1%26y", report.BodyText);
        // The arguments 1 and false give a debug field and the key "data"; with 0 and true above,
        // the debug field is absent and the key is "data_list".
        Assert.Equal("debug=1&appid=app&data=d", _server.Requests.Single(r => r.Path == "/fail").BodyText);
        Assert.Contains((false, "500"), answers);
        Assert.Contains(answers, a => a.Item1 && a.Item2.StartsWith("reply:", StringComparison.Ordinal));
    }
}
