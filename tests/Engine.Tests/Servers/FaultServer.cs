/*
 * Serves scripted HTTP answers over a raw TCP listener, so that tests can see how a client copes
 * with broken or slow replies. The constructor starts an accept loop, which hands each connection
 * to its own task; that task reads one request, records it, asks the handler for a FaultReply and
 * writes it. The handler can therefore run on several threads at once. One cancellation token runs
 * through accepting, reading, writing and stalling, and Dispose cancels it to end them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Servers;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for what a real server will not do on request: ignore ranges, cut a
/// body short, answer with an error, send wrong bytes, stall. Every answer closes its connection.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<FaultRequest, FaultReply> _handler;
    /// <summary>
    /// Connections are served in parallel, so the record must accept entries from several threads.
    /// </summary>
    private readonly ConcurrentQueue<FaultRequest> _requests = new();
    private readonly Task _accepting;

    public FaultServer(Func<FaultRequest, FaultReply> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        // The chosen number is known only after Start, which is why Port is read afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<FaultRequest> Requests => _requests.ToArray();

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Once the stop is requested, any exception from the accept means the end of the
                // loop. Before that the filter does not match and the exception faults the task.
                return;
            }
            // Not awaited, so a stalled or slow reply does not keep other clients waiting.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                // Null means that the client closed early or sent too long a head. The connection
                // then closes without an answer and nothing is recorded.
                if (request is null) return;
                // Recorded before the handler runs, so the request is listed even if its reply is
                // cut short or stalls.
                _requests.Enqueue(request);
                var reply = _handler(request);
                await WriteReplyAsync(stream, request, reply);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stops.
            }
        }
    }

    private async Task<FaultRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // Reading one byte at a time stops exactly at the blank line, which leaves the body's
            // first bytes in the stream for the read below.
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
            if (head.Count > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // Lines without a name before the colon are skipped, including the empty ones that end
            // the head. Of duplicate headers the last one wins.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // The body is read by Content-Length alone: a missing, unreadable or zero length gives an
        // empty body.
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var length) && length > 0)
        {
            body = new byte[length];
            await stream.ReadExactlyAsync(body, _stop.Token);
        }
        return new FaultRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private async Task WriteReplyAsync(NetworkStream stream, FaultRequest request, FaultReply reply)
    {
        if (reply.StallForever)
        {
            // The client gets nothing, not even a status line. The delay ends when Dispose cancels
            // the token, and ServeAsync swallows the resulting exception.
            await Task.Delay(Timeout.Infinite, _stop.Token);
            return;
        }
        // The announced length ignores CutAfter. With a body of 100 bytes and a cut at 40, the
        // head says 100, 40 are sent and the connection closes.
        var declared = reply.DeclaredLength ?? reply.Body.Length;
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
        head.Append($"Content-Length: {declared}\r\n");
        foreach (var (name, value) in reply.Headers) head.Append($"{name}: {value}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        // A HEAD request gets the same headers, length included, but no body.
        if (request.Method == "HEAD") return;
        var send = reply.CutAfter is { } cut ? Math.Min(cut, reply.Body.Length) : reply.Body.Length;
        var offset = 0;
        while (offset < send)
        {
            // The last chunk is whatever remains: 150000 bytes at the default size go out as
            // 65536, 65536 and 18928.
            var chunk = Math.Min(reply.ChunkSize, send - offset);
            await stream.WriteAsync(reply.Body.AsMemory(offset, chunk), _stop.Token);
            offset += chunk;
            if (reply.ChunkDelay > TimeSpan.Zero) await Task.Delay(reply.ChunkDelay, _stop.Token);
        }
        await stream.FlushAsync(_stop.Token);
    }

    public void Dispose()
    {
        // Cancelling comes before stopping the listener, so that the accept loop sees a requested
        // stop when its call fails.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // Waits for the accept loop only, for at most five seconds. Connections still being
            // served end by the token.
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
