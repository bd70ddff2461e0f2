using System.Net;

namespace Engine.Net;

/// <summary>
/// The engine's HTTP request service for one runtime: it keeps the requests in flight so that the end of the
/// runtime aborts them. All requests of the process share one connection pool.
/// </summary>
public sealed class HttpRequestService : IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private readonly object _gate = new();
    private readonly HashSet<HttpRequest> _live = new();
    private bool _disposed;

    /// <summary>
    /// The process's HTTP client, for work that manages its own streams on a worker thread (resumable
    /// downloads). It has no overall time-out: each caller bounds its own requests. It follows no redirect:
    /// callers follow them hop by hop through <see cref="HttpRedirect"/>.
    /// </summary>
    public static HttpClient Client => SharedClient.Value;

    /// <summary>Requests sent and not yet finished.</summary>
    public int LiveCount
    {
        get { lock (_gate) return _live.Count; }
    }

    internal bool TryAdd(HttpRequest request)
    {
        lock (_gate)
        {
            if (_disposed) return false;
            _live.Add(request);
            return true;
        }
    }

    internal void Remove(HttpRequest request)
    {
        lock (_gate) _live.Remove(request);
    }

    /// <summary>Aborts every request in flight; later requests of this service fail as aborted.</summary>
    public void Dispose()
    {
        HttpRequest[] live;
        lock (_gate)
        {
            _disposed = true;
            live = _live.ToArray();
            _live.Clear();
        }
        foreach (var request in live) request.Abort();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies are counted and hashed as the server sent them.
            AutomaticDecompression = DecompressionMethods.None,
            // Every caller follows redirects itself, so that its rule holds for every hop (HttpRedirect).
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
