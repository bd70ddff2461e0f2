/*
 * Runs the HTTP client against a local server that gives misleading lengths and redirects, and
 * checks that each request ends with the right result, within its limits. Run sends a request and
 * steps the runtime's frames until it is done; the tests then compare the request's result with
 * what the server recorded. The redirect tests also cover which method and body are sent on, and a
 * caller's rule that can refuse a hop.
 */
using Engine.Net;
using Engine.Tests.Servers;
using Xunit;

namespace Engine.Tests.Net;

/// <summary>Replies that lie about their length or redirect without end: bounded memory, and failures.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HostileReplyTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    private HttpRequest Run(HttpRequest request)
    {
        request.Send();
        Eventually.Until(() => request.IsDone, () => _t.Frames(1), request.ToString());
        return request;
    }

    /// <summary>
    /// The first length is just below the largest 32-bit integer, the second is 200 MiB; a buffer
    /// sized from either would exceed the 64 MiB checked below.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000L)]
    [InlineData(200L * 1024 * 1024)]
    public void A_claimed_length_never_sizes_the_buffer(long claimed)
    {
        using var server = new FaultServer(_ => new FaultReply { Body = new byte[100], DeclaredLength = claimed });
        // Counts what the whole process has allocated so far, including memory already collected,
        // so a large buffer shows even if it was freed at once. The limit leaves room for the
        // server and the frames.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var request = Run(HttpRequest.Get(server.BaseUrl + "big.bin"));

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Only 100 of the claimed bytes arrive, so the reply is incomplete and must not pass as a
        // success.
        Assert.False(request.IsSuccess);
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated for a reply of 100 bytes");
    }

    [Fact]
    public void A_reply_that_claims_more_than_the_limit_fails_before_its_body_is_read()
    {
        // The length is honest here: 5000 bytes against a limit of 1000.
        using var server = new FaultServer(_ => new FaultReply { Body = new byte[5000] });
        var request = new HttpRequest(server.BaseUrl + "x", "GET") { MaxBodyBytes = 1000 };

        Run(request);

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith(HttpRequest.TooLargeError, request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_redirect_loop_fails_with_the_redirect_status_after_a_bounded_number_of_hops()
    {
        // Each reply points back to the path that was asked for, so the loop has no end of its
        // own.
        using var server = new FaultServer(r => new FaultReply { Status = 302, Reason = "Found", Headers = [new("Location", r.Path)] });

        var request = Run(HttpRequest.Get(server.BaseUrl + "loop"));

        Assert.False(request.IsSuccess);
        Assert.Equal(302, request.ResponseCode);
        Assert.Contains("Too many redirects", request.Error);
        // The first request plus one for each hop followed.
        Assert.Equal(HttpRedirect.MaxHops + 1, server.Requests.Count);
    }

    /// <summary>
    /// After 302 and 303 the POST goes on as a GET without a body; 307 and 308 keep both method and
    /// body.
    /// </summary>
    [Theory]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "{\"a\":1}")]
    [InlineData(308, "POST", "{\"a\":1}")]
    public void A_post_redirected_on_the_same_server_arrives_as_the_status_asks(int status, string method, string body)
    {
        using var server = new FaultServer(r => r.Path == "/from"
            ? new FaultReply { Status = status, Reason = "Moved", Headers = [new("Location", "/to")] }
            : FaultReply.Text("there"));

        var request = Run(HttpRequest.Post(server.BaseUrl + "from", "{\"a\":1}"u8.ToArray(), "application/json"));

        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal("there", request.Text);
        // The server saw two requests; the last is the one sent after the redirect.
        var last = server.Requests.Last();
        Assert.Equal(("/to", method, body), (last.Path, last.Method, last.BodyText));
    }

    [Fact]
    public void A_redirect_the_rule_refuses_is_never_contacted_and_fails()
    {
        using var other = new FaultServer(_ => FaultReply.Text("elsewhere"));
        using var server = new FaultServer(_ => new FaultReply { Status = 302, Reason = "Found", Headers = [new("Location", other.BaseUrl + "x")] });
        // The two servers differ only in their port, so the rule allows staying on the first and
        // refuses the second.
        var request = new HttpRequest(server.BaseUrl + "x", "GET") { RedirectRule = (from, to) => to.Port == from.Port };

        Run(request);

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.Contains("refused", request.Error);
        // The refusal has to come before the connection: the other server must not have seen a
        // request.
        Assert.Empty(other.Requests);
    }
}
