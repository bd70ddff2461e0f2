/*
 * Drives QZDBManager's GET, POST, HEAD and cache-clearing calls over HTTP against small test
 * servers, with encryption on and off. A test first calls Init, which writes the package files and
 * starts the manager, and then hands a request to Await, which runs host frames until the callback
 * has answered. The servers keep the requests they received, so tests can check the bytes on the
 * wire as well as the answer.
 */
using System.Text;
using Engine.Logging;
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.HotUpdate.Db;
using static GameHost.Tests.HotUpdate.HotUpdatePackage;

namespace GameHost.Tests.HotUpdate;

public sealed class HotUpdateHttpTests : IDisposable
{
    /// <summary>
    /// Key and Iv are 16 ASCII characters each, so 16 bytes: the size of an AES-128 key and of one
    /// AES block.
    /// </summary>
    private const string Key = "k-0123456789abcd";
    private const string Iv = "iv-0123456789abc";
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The presence of AES_KEY and AES_IV in game.conf is what turns encryption on here. Both files
    /// must be written before InitQZDBManager, which reads them.
    /// </summary>
    private void Init(bool encrypted)
    {
        WriteGameConf(_host, encrypted
            ? [("APP_BUILD_NUM", "1"), ("AES_KEY", Key), ("AES_IV", Iv)]
            : [("APP_BUILD_NUM", "1")]);
        WriteFileIndex(_host, "1");
        QZDBManager.InitQZDBManager("");
    }

    /// <summary>
    /// Turns a callback request into a return value by running frames until the callback has stored
    /// its answer.
    /// </summary>
    private (bool Ok, T Value) Await<T>(Action<Action<bool, T>> start)
    {
        (bool, T)? answer = null;
        var calls = 0;
        start((ok, value) =>
        {
            calls++;
            answer = (ok, value);
        });
        Eventually.Until(() => answer is not null, () => _host.Frames(1), "the answer");
        // A second, wrong callback could arrive late; two more frames let it show up in the count
        // before the check.
        _host.Frames(2);
        Assert.Equal(1, calls);
        return answer!.Value;
    }

    [Fact]
    public void The_encrypted_post_sends_base64_cipher_text_and_answers_the_decrypted_reply_without_padding()
    {
        Init(encrypted: true);
        // The server compares the decrypted body with the exact JSON, so a wrongly encrypted
        // request would be answered with {} and fail the text check below.
        using var server = new EncryptedJsonServer(Key, Iv, json => json == "{\"a\":1}" ? "{\"v\":\"2\"}" : "{}");

        var (ok, text) = Await<string>(cb => QZDBManager.HttpPostJson(server.BaseUrl + "version", "{\"a\":1}", cb));

        Assert.True(ok);
        Assert.Equal("{\"v\":\"2\"}", text);
        var wire = server.Requests.Single();
        Assert.Equal("POST", wire.Method);
        Assert.Equal("application/json", wire.Header("Content-Type"));
        // 7 bytes of JSON are one block of cipher text: 16 bytes, 24 characters of Base64 with its padding.
        Assert.Equal(24, wire.Body.Length);
        // 16 bytes are five groups of three and one byte over, and that single byte is what gives
        // two padding signs.
        Assert.EndsWith("==", wire.BodyText);
        Assert.Equal(server.Encrypt(Encoding.UTF8.GetBytes("{\"a\":1}")), Convert.FromBase64String(wire.BodyText));
        // An answered request has to leave reqList, which holds the posts still under way.
        Assert.Empty(QZDBManager.reqList);
    }

    [Fact]
    public void The_plain_post_sends_the_json_and_an_error_status_is_a_failure()
    {
        Init(encrypted: false);
        using var server = new FaultServer(r => r.Path == "/bad" ? FaultReply.Text("oops", 500, "Internal Server Error") : FaultReply.Text("echo:" + r.BodyText));

        // The non-ASCII name shows that UTF-8 survives both directions.
        var (ok, text) = Await<string>(cb => QZDBManager.HttpPostJson(server.BaseUrl + "good", "{\"日本\":1}", cb));
        Assert.True(ok);
        Assert.Equal("echo:{\"日本\":1}", text);
        Assert.Equal("application/json;charset=utf-8", server.Requests[0].Header("Content-Type"));

        using var log = new LogCapture();
        (ok, text) = Await<string>(cb => QZDBManager.HttpPostJson(server.BaseUrl + "bad", "{}", cb));
        Assert.False(ok);
        Assert.Contains("500", text);
        // A failed post is logged as a warning, while a failed GET is logged as an error. The
        // label is the same with encryption off.
        Assert.True(log.Contains("HttpPost(Encrypt): " + server.BaseUrl + "bad, Response: 500", LogType.Warning));
    }

    [Fact]
    public void Clear_http_cache_aborts_the_posts_and_no_callback_runs()
    {
        Init(encrypted: false);
        // A server that stalls keeps both plain posts pending, so there is something to abort.
        using var server = new FaultServer(_ => new FaultReply { StallForever = true });
        var called = 0;
        QZDBManager.HttpPostJson(server.BaseUrl + "a", "{}", (_, _) => called++);
        QZDBManager.doHttpPostJsonEncrypt(server.BaseUrl + "b", "{}", (_, _) => called++); // no key: answers at once
        // No frame has run yet, so the one call counted is the immediate answer of the keyless
        // encrypted post, which also stays out of reqList.
        Assert.Equal(1, called);
        QZDBManager.HttpPostJson(server.BaseUrl + "c", "{}", (_, _) => called++);
        Assert.Equal(2, QZDBManager.reqList.Count);

        QZDBManager.ClearHttpCache();
        // Frames run after the clearing so that a callback of an aborted post would be noticed.
        _host.Frames(5);
        Assert.Empty(QZDBManager.reqList);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Get_decrypts_while_encryption_is_on_and_says_when_it_cannot()
    {
        Init(encrypted: true);
        // Used for its Encrypt method; the requests go to the other server.
        using var crypto = new EncryptedJsonServer(Key, Iv, _ => "");
        var five = Convert.ToBase64String(crypto.Encrypt("hello"u8.ToArray()));
        using var server = new FaultServer(r => r.Path == "/enc" ? FaultReply.Text(five) : FaultReply.Text("{\"plain\":true}"));

        var (ok, text) = Await<string>(cb => QZDBManager.HttpGet(server.BaseUrl + "enc", cb));
        Assert.True(ok);
        Assert.Equal("hello", text); // the 11 padding zeros are not part of the text

        (ok, text) = Await<string>(cb => QZDBManager.HttpGet(server.BaseUrl + "plain", cb));
        Assert.False(ok);
        // Braces are not Base64, so decryption fails. The answer keeps the status code and the raw
        // body.
        Assert.Equal("[200]Decrypt Error: {\"plain\":true}", text);
    }

    [Fact]
    public void Get_failures_are_logged_and_answered()
    {
        Init(encrypted: false);
        using var server = new FaultServer(_ => FaultReply.NotFound());
        using var log = new LogCapture();
        var (ok, text) = Await<string>(cb => QZDBManager.HttpGet(server.BaseUrl + "missing", cb));
        Assert.False(ok);
        Assert.Contains("404", text);
        Assert.True(log.Contains("HttpGet: " + server.BaseUrl + "missing, Response: 404", LogType.Error));
    }

    [Fact]
    public void Head_answers_A64_bit_size_or_false()
    {
        Init(encrypted: false);
        using var server = new FaultServer(r => r.Path switch
        {
            "/big" => new FaultReply { DeclaredLength = 5_000_000_000 },
            "/small" => FaultReply.Text("12345"),
            _ => FaultReply.NotFound(),
        });
        Assert.Equal((true, 5L), Await<long>(cb => QZDBManager.GetDownloadFileSizeRemote(server.BaseUrl + "small", cb)));
        // 5,000,000,000 is above the largest unsigned 32-bit value, 4,294,967,295, so a narrower
        // size would come back wrong.
        Assert.Equal((true, 5_000_000_000L), Await<long>(cb => QZDBManager.GetDownloadFileSizeRemote(server.BaseUrl + "big", cb)));
        Assert.Equal((false, 0L), Await<long>(cb => QZDBManager.GetDownloadFileSizeRemote(server.BaseUrl + "none", cb)));
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public void A_redirect_loop_answers_false_instead_of_an_empty_success(string method)
    {
        Init(encrypted: false);
        // Location names the requested path itself, so following it leads to another 302 until the
        // redirect limit ends the request.
        using var server = new FaultServer(r => new FaultReply { Status = 302, Reason = "Found", Headers = [new("Location", r.Path)] });
        var url = server.BaseUrl + "loop";

        var (ok, text) = Await<string>(cb =>
        {
            if (method == "GET") QZDBManager.HttpGet(url, cb);
            else QZDBManager.HttpPostJson(url, "{}", cb);
        });

        Assert.False(ok);
        Assert.Contains("Too many redirects", text);
    }
}
