/*
 * Checks the HTTP client from sending to completion: bodies, headers, progress, errors, timeouts,
 * aborts, file addresses and textures. Most requests go to a local server whose reply is scripted
 * for the test and which records what it received, so both ends can be compared; the last test
 * uses a real nginx. Work goes on in the background while the runtime's frames deliver completions
 * on the main thread, so a test has to keep stepping frames until IsDone. Run does this for the
 * plain cases, and tests that look at a request in flight call Send and wait themselves.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using Engine.Tests.Bundles;
using Engine.Tests.Servers;
using Xunit;

namespace Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns the same request once it is done. Handlers that must see the completion are attached
    /// before this call.
    /// </summary>
    private HttpRequest Run(HttpRequest request)
    {
        request.Send();
        Eventually.Until(() => request.IsDone, () => _t.Frames(1), request.ToString());
        return request;
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_with_code_headers_body_and_full_progress()
    {
        using var server = new FaultServer(_ => FaultReply.Text("こんにちは") with { Headers = [new("X-Tag", "t1")] });
        var request = HttpRequest.Get(server.BaseUrl + "hello");
        var completedOnMain = false;
        var completions = 0;
        request.Completed += () =>
        {
            completions++;
            completedOnMain = _t.Runtime.IsMainThread;
        };
        // A request that has not been sent yet already reports InProgress, so this result alone
        // does not show that it is under way.
        Assert.Equal(HttpRequestResult.InProgress, request.Result);
        Run(request);
        Assert.Equal(1, completions);
        Assert.True(completedOnMain);
        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("こんにちは", request.Text);
        // The server sent "X-Tag": header names are looked up without regard to case.
        Assert.Equal("t1", request.ResponseHeaders["x-tag"]);
        // The length counts bytes, not characters: five characters of three UTF-8 bytes each make
        // 15.
        Assert.Equal(Encoding.UTF8.GetByteCount("こんにちは").ToString(), request.ResponseHeaders["Content-Length"]);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(request.Bytes.Length, request.DownloadedBytes);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal("/hello", server.Requests.Single().Path);
    }

    [Fact]
    public void Progress_grows_while_the_body_arrives()
    {
        // 20 chunks with 10 ms between them keep the download going for about 200 ms, long enough
        // to sample its progress several times.
        using var server = new FaultServer(_ => new FaultReply { Body = new byte[400_000], ChunkSize = 20_000, ChunkDelay = TimeSpan.FromMilliseconds(10) });
        var request = HttpRequest.Get(server.BaseUrl + "slow.bin").Send();
        Eventually.Until(() => request.DownloadedBytes > 0, () => _t.Frames(1), "the first bytes");
        var seen = new List<float>();
        while (!request.IsDone)
        {
            seen.Add(request.DownloadProgress);
            _t.Frames(1);
            Thread.Sleep(5);
        }
        // At least one sample must lie strictly between the ends; a jump from 0 to 1 would fail.
        Assert.Contains(seen, p => p is > 0f and < 1f);
        // The samples equal their own sorted copy, so progress may stand still but must not go
        // back.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(400_000, request.Bytes.Length);
    }

    [Fact]
    public void A_head_reads_the_length_without_a_body()
    {
        using var server = new FaultServer(_ => new FaultReply { Body = new byte[1234] });
        var request = Run(HttpRequest.Head(server.BaseUrl + "big.bin"));
        Assert.True(request.IsSuccess);
        // The length describes the body that a GET would bring, though none is sent.
        Assert.Equal("1234", request.ResponseHeaders["Content-Length"]);
        Assert.Empty(request.Bytes);
        Assert.Equal("HEAD", server.Requests.Single().Method);
    }

    [Fact]
    public void A_raw_post_sends_its_body_and_headers_without_the_continue_handshake()
    {
        using var server = new FaultServer(r => FaultReply.Text("echo:" + r.BodyText));
        var request = HttpRequest.Post(server.BaseUrl + "api", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json;charset=utf-8");
        request.SetRequestHeader("X-Token", "abc");
        Run(request);
        var seen = server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"a\":1}", seen.BodyText);
        Assert.Equal("application/json;charset=utf-8", seen.Header("Content-Type"));
        Assert.Equal("abc", seen.Header("X-Token"));
        // An Expect header would make the client wait for the server's interim answer before it
        // sends the body.
        Assert.Null(seen.Header("Expect"));
        Assert.Equal("echo:{\"a\":1}", request.Text);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public void A_form_post_sends_url_encoded_fields_in_order()
    {
        using var server = new FaultServer(_ => FaultReply.Text("ok"));
        var form = new HttpForm();
        // Fields are sent in the order they were added, and numbers are written as text.
        form.AddField("debug", 1);
        form.AddField("appid", "a&b");
        form.AddField("data", "日本 語");
        Run(HttpRequest.Post(server.BaseUrl + "report", form));
        var seen = server.Requests.Single();
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // The ampersand in the value becomes %26, so it cannot start a new field. The space
        // becomes %20, not a plus sign, and other text is encoded byte by byte from UTF-8.
        Assert.Equal("debug=1&appid=a%26b&data=%E6%97%A5%E6%9C%AC%20%E8%AA%9E", seen.BodyText);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void An_error_status_is_a_protocol_error_that_keeps_code_and_body(int status, string reason)
    {
        using var server = new FaultServer(_ => FaultReply.Text("why", status, reason));
        var request = Run(HttpRequest.Get(server.BaseUrl + "x"));
        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // The body of an error reply stays readable, so a caller can still use the server's
        // explanation.
        Assert.Equal("why", request.Text);
        Assert.Contains(status.ToString(), request.Error);
    }

    [Fact]
    public void A_body_cut_short_is_a_connection_error()
    {
        // The connection ends after 30,000 of 100,000 bytes. The status had arrived by then, yet
        // the result must be a connection error and not a success.
        using var server = new FaultServer(_ => new FaultReply { Body = new byte[100_000], CutAfter = 30_000 });
        var request = Run(HttpRequest.Get(server.BaseUrl + "cut"));
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.NotEqual(string.Empty, request.Error);
    }

    [Fact]
    public void A_stalled_answer_times_out()
    {
        using var server = new FaultServer(_ => new FaultReply { StallForever = true });
        var request = Run(new HttpRequest(server.BaseUrl + "slow", "GET") { TimeoutSeconds = 1 });
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal(HttpRequest.TimeoutError, request.Error);
        // No status line arrived, so there is no code to report.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Abort_ends_a_request_in_flight_and_raises_its_completion_once()
    {
        using var server = new FaultServer(_ => new FaultReply { StallForever = true });
        var request = HttpRequest.Get(server.BaseUrl + "slow").Send();
        var completions = 0;
        // Attaching after Send is early enough here, as the server never answers.
        request.Completed += () => completions++;
        // Waits until the server has the request, so that the abort meets one in flight and not
        // one still waiting to connect.
        Eventually.Until(() => server.Requests.Count == 1, () => _t.Frames(1), "the request reaching the server");
        request.Abort();
        Eventually.Until(() => request.IsDone, () => _t.Frames(1), "the abort");
        // Two more frames would show a completion raised a second time.
        _t.Frames(2);
        Assert.True(request.IsAborted);
        Assert.Equal(HttpRequest.AbortedError, request.Error);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void The_end_of_the_runtime_aborts_what_is_in_flight()
    {
        using var server = new FaultServer(_ => new FaultReply { StallForever = true });
        var request = HttpRequest.Get(server.BaseUrl + "slow").Send();
        Eventually.Until(() => server.Requests.Count == 1, () => _t.Frames(1), "the request reaching the server");
        Assert.Equal(1, _t.Runtime.Http.LiveCount);
        // Ends only the HTTP part of the runtime; the test's Dispose still runs for the whole
        // runtime afterwards.
        _t.Runtime.Http.Dispose();
        // Sleeps instead of stepping frames: the abort has to finish without the frame loop's
        // help.
        Eventually.Until(() => request.IsDone, () => Thread.Sleep(5), "the abort");
        Assert.True(request.IsAborted);
        // A request sent after the end comes back aborted from Send itself, so no caller is left
        // waiting for it.
        Assert.True(HttpRequest.Get(server.BaseUrl + "late").Send().IsAborted);
    }

    [Fact]
    public void A_refused_connection_has_code_zero()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port number on
        // which nothing is expected to listen, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var request = Run(HttpRequest.Get($"http://127.0.0.1:{port}/none"));
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal(HttpRequest.CannotConnectError, request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void File_addresses_read_packaged_files_and_report_missing_ones()
    {
        var path = Path.Combine(_t.Package, "StreamingAssets", "Art", "Version.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"Version\":\"1\"}");
        // Uri turns the path into a file address and escapes characters that need it.
        var found = Run(HttpRequest.Get(new Uri(path).AbsoluteUri));
        Assert.True(found.IsSuccess);
        // A file that was read reports 200 like a web reply, so callers can treat both alike.
        Assert.Equal(200, found.ResponseCode);
        Assert.Equal("{\"Version\":\"1\"}", found.Text);

        var missing = Run(HttpRequest.Get(new Uri(path + ".missing").AbsoluteUri));
        // A missing file counts as a connection error, not as a protocol error with status 404.
        Assert.Equal(HttpRequestResult.ConnectionError, missing.Result);
        Assert.Equal(HttpRequest.CannotReadFileError, missing.Error);
    }

    [Fact]
    public void A_texture_request_decodes_the_image_and_refuses_bytes_that_are_not_one()
    {
        // An image of three by two pixels, all opaque red.
        var png = TestImages.Png(3, 2, static (_, _) => [255, 0, 0, 255]);
        // The two claiming images carry the numbers 1,073,741,808 (16 short of 1 GiB) and
        // 268,435,456 (256 MiB). Other paths, bad.png among them, get a successful reply holding
        // HTML.
        using var server = new FaultServer(r => r.Path switch
        {
            "/ok.png" => new FaultReply { Body = png },
            "/claims-1-gib.png" => new FaultReply { Body = TestImages.ClaimingPng(0x3FFFFFF0) },
            "/claims-256-mib.png" => new FaultReply { Body = TestImages.ClaimingPng(0x10000000) },
            _ => FaultReply.Text("<html>"),
        });
        var ok = Run(HttpRequest.GetTexture(server.BaseUrl + "ok.png"));
        Assert.True(ok.IsSuccess);
        Assert.Equal((3, 2), (ok.Texture!.Width, ok.Texture.Height));
        Assert.Equal(new Engine.Core.Color(1, 0, 0, 1), ok.Texture.GetPixel(0, 0));

        foreach (var name in new[] { "bad.png", "claims-1-gib.png", "claims-256-mib.png" })
        {
            var bad = Run(HttpRequest.GetTexture(server.BaseUrl + name));
            // The transfer itself succeeds, so the failure must be reported as one of data
            // processing. Comparing inside Assert.True lets the message name the image.
            Assert.True(HttpRequestResult.DataProcessingError == bad.Result, $"{name}: {bad.Result}");
            Assert.Null(bad.Texture);
        }
    }

    [Fact]
    public void A_malformed_address_fails_at_once()
    {
        var request = HttpRequest.Get("not a url").Send();
        // No frame is stepped in between: Send itself must finish the request.
        Assert.True(request.IsDone);
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void Nginx_serves_gets_heads_and_ranges()
    {
        using var nginx = new NginxServer();
        var content = new byte[300_000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(content);
        nginx.Put("Art/Android/a.bin", content);
        var get = Run(HttpRequest.Get(nginx.BaseUrl + "Art/Android/a.bin"));
        Assert.Equal(content, get.Bytes);
        var head = Run(HttpRequest.Head(nginx.BaseUrl + "Art/Android/a.bin"));
        Assert.Equal("300000", head.ResponseHeaders["Content-Length"]);
        var range = HttpRequest.Get(nginx.BaseUrl + "Art/Android/a.bin");
        // An open-ended range from 299,990 of 300,000 bytes asks for the last 10.
        range.SetRequestHeader("Range", "bytes=299990-");
        Run(range);
        Assert.Equal(206, range.ResponseCode);
        Assert.Equal(content[299990..], range.Bytes);
        // The server's own log shows that the range was sent and answered with 206, not cut out of
        // a full download by the client.
        Assert.Contains(nginx.AccessLog, l => l.StartsWith("GET /Art/Android/a.bin 206 bytes=299990-", StringComparison.Ordinal));
    }
}
