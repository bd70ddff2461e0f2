using System.Diagnostics.CodeAnalysis;
using System.Net.Http.Headers;
using System.Text;
using Engine.Assets;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Net;

/// <summary>
/// One HTTP request of the engine's request service (GET, HEAD, POST with a raw body or a form), or a read of
/// a file:// address (files shipped inside the package). Configure it, <see cref="Send"/> it, then poll
/// <see cref="BackgroundOperation.IsDone"/> or wait on <see cref="BackgroundOperation.Completed"/>, which is
/// raised on the main thread. Until it is done every result reads as in progress.
/// </summary>
public sealed class HttpRequest : BackgroundOperation, IDisposable
{
    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";
    public const string CannotConnectError = "Cannot connect to destination host";
    public const string CannotReadFileError = "Cannot read file";
    public const string DecodeError = "Cannot decode the received data";
    public const string TooLargeError = "The reply is larger than a reply may be";

    /// <summary>What a buffered reply may hold unless the request says otherwise (256 MiB).</summary>
    public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

    // A claimed length sizes the first buffer only this far; the rest grows with what arrives.
    private const int MaxInitialCapacity = 1024 * 1024;

    private const int ReadBufferSize = 64 * 1024;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _abort = new();
    private HttpRequestService? _service;
    private bool _sent;
    private volatile bool _abortRequested;
    private long _received;
    private long _expected = -1;
    private int _uploaded;

    // Written by the worker, published by Complete on the main thread.
    private HttpRequestResult _workResult = HttpRequestResult.InProgress;
    private string _workError = string.Empty;
    private long _workCode;
    private Dictionary<string, string> _workHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[] _workBytes = [];
    private Texture2D? _workTexture;

    public HttpRequest(string url, string method, HttpDownloadKind downloadKind = HttpDownloadKind.Buffer)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
        DownloadKind = downloadKind;
    }

    public static HttpRequest Get(string url) => new(url, "GET");

    public static HttpRequest Head(string url) => new(url, "HEAD", HttpDownloadKind.None);

    /// <summary>A GET whose answer is decoded as an image (PNG or JPEG) into <see cref="Texture"/>.</summary>
    public static HttpRequest GetTexture(string url) => new(url, "GET", HttpDownloadKind.Texture);

    /// <summary>A POST of raw bytes; the content type goes with them.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType)
    {
        var request = new HttpRequest(url, "POST") { UploadData = body };
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>A form POST (URL-encoded fields).</summary>
    public static HttpRequest Post(string url, HttpForm form) => Post(url, form.Encode(), HttpForm.ContentType);

    public string Url { get; }

    public string Method { get; }

    public HttpDownloadKind DownloadKind { get; set; }

    /// <summary>The request body, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Seconds from sending to the end of the answer; 0 waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// The most body bytes the request keeps: an answer that claims more fails before its body is read, one that
    /// sends more fails when it passes the limit (<see cref="TooLargeError"/>).
    /// </summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>
    /// Whether a redirect from one address to the next is followed; a refused one fails the request with the
    /// redirect's status. By default http(s) targets are followed, never from https down to http.
    /// </summary>
    public Func<Uri, Uri, bool> RedirectRule { get; set; } = HttpRedirect.DefaultRule;

    public HttpRequestResult Result { get; private set; } = HttpRequestResult.InProgress;

    public bool IsSuccess => Result == HttpRequestResult.Success;

    /// <summary>Empty on success; otherwise why the request failed (an aborted one reads <see cref="AbortedError"/>).</summary>
    public string Error { get; private set; } = string.Empty;

    public bool IsAborted => Error == AbortedError;

    /// <summary>The HTTP status code; 0 when no answer arrived. A file read that succeeds reads 200.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer's headers, content headers included; names compare ignoring case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>The answer's body (also for an HTTP error status); empty until done or for <see cref="HttpDownloadKind.None"/>.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a byte-order mark is honoured).</summary>
    public string Text => DecodeText(Bytes);

    /// <summary>The decoded image of a texture request that succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Body bytes received so far (any thread).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>0 to 1 while the body arrives; 0 while its length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Result != HttpRequestResult.InProgress) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>1 once the body was handed to the connection (or there is none).</summary>
    public float UploadProgress => Volatile.Read(ref _uploaded);

    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("headers cannot change after the request was sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the request in the current runtime's service and returns it, for waiting.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a request joins the launch of the flow that sends it (its end aborts it)")]
    public HttpRequest Send()
    {
        if (_sent) throw new InvalidOperationException($"the request to {Url} was already sent");
        _sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !(uri.IsFile || uri.Scheme is "http" or "https"))
        {
            Fail(HttpRequestResult.ConnectionError, $"Cannot resolve destination host: {Url}");
            CompleteNow();
            return this;
        }
        _service = EngineRuntime.TryCurrent?.Http;
        if (_abortRequested || (_service is not null && !_service.TryAdd(this)))
        {
            Fail(HttpRequestResult.ConnectionError, AbortedError);
            CompleteNow();
            return this;
        }
        Start(() => RunAsync(uri));
        return this;
    }

    /// <summary>Ends the request as aborted; a request already done is unchanged.</summary>
    public void Abort()
    {
        if (_abortRequested) return;
        _abortRequested = true;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (!IsDone) Abort();
    }

    protected override void Complete()
    {
        ResponseCode = _workCode;
        ResponseHeaders = _workHeaders;
        Bytes = _workBytes;
        Texture = _workTexture;
        Error = _workError;
        Result = _workResult == HttpRequestResult.InProgress ? HttpRequestResult.Success : _workResult;
    }

    private async Task RunAsync(Uri uri)
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        try
        {
            if (uri.IsFile) await ReadFileAsync(uri.LocalPath, linked.Token).ConfigureAwait(false);
            else await SendHttpAsync(uri, linked.Token).ConfigureAwait(false);
            if (DownloadKind == HttpDownloadKind.Texture && _workResult == HttpRequestResult.InProgress) DecodeTexture();
        }
        catch (OperationCanceledException) when (_abortRequested)
        {
            Fail(HttpRequestResult.ConnectionError, AbortedError);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail(HttpRequestResult.ConnectionError, TimeoutError);
        }
        catch (HttpRequestException e)
        {
            Fail(HttpRequestResult.ConnectionError, e.HttpRequestError == HttpRequestError.ConnectionError ? CannotConnectError : e.Message);
        }
        catch (IOException e)
        {
            Fail(HttpRequestResult.ConnectionError, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Fail(HttpRequestResult.ConnectionError, e.Message);
        }
        finally
        {
            _service?.Remove(this);
        }
    }

    private async Task SendHttpAsync(Uri uri, CancellationToken token)
    {
        using var response = await SendFollowingAsync(uri, token).ConfigureAwait(false);
        if (response is null) return;
        Volatile.Write(ref _uploaded, 1);
        _workCode = (int)response.StatusCode;
        _workHeaders = CollectHeaders(response);
        if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref _expected, length);
        if (DownloadKind != HttpDownloadKind.None && Method != "HEAD")
        {
            if (!FitsLimit(response.Content.Headers.ContentLength)) return;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            _workBytes = await ReadAllAsync(body, token).ConfigureAwait(false);
        }
        // A 3xx that was not followed has no body worth having: the request did not reach its content.
        if (_workCode >= 300) Fail(HttpRequestResult.ProtocolError, $"HTTP/{response.Version} {_workCode} {response.ReasonPhrase}".TrimEnd());
    }

    /// <summary>The final answer after the redirects the rule allows; null (failed) when one is not followed.</summary>
    private async Task<HttpResponseMessage?> SendFollowingAsync(Uri uri, CancellationToken token)
    {
        var method = new HttpMethod(Method);
        var body = UploadData;
        var current = uri;
        for (var hops = 0; ; hops++)
        {
            using var message = BuildMessage(current, method, body, withContentHeaders: hops == 0 || body is not null);
            var response = await HttpRequestService.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!HttpRedirect.IsRedirect(response.StatusCode)) return response;
            using (response)
            {
                if (!HttpRedirect.TryFollow(response, current, hops, RedirectRule, out var target, out var error))
                {
                    _workCode = (int)response.StatusCode;
                    _workHeaders = CollectHeaders(response);
                    Fail(HttpRequestResult.ProtocolError, error);
                    return null;
                }
                if (!HttpRedirect.KeepsMethod(response.StatusCode, method))
                {
                    method = HttpMethod.Get;
                    body = null;
                }
                current = target;
            }
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri, HttpMethod method, byte[]? body, bool withContentHeaders)
    {
        var message = new HttpRequestMessage(method, uri);
        // Bodies go out at once; no server here asks for the go-ahead handshake.
        message.Headers.ExpectContinue = false;
        if (body is not null) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value) || !withContentHeaders) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    /// <summary>Whether a claimed length is within <see cref="MaxBodyBytes"/>; fails the request otherwise.</summary>
    private bool FitsLimit(long? claimed)
    {
        if (claimed is not { } length || length <= MaxBodyBytes) return true;
        Fail(HttpRequestResult.DataProcessingError, $"{TooLargeError}: it claims {length} bytes, at most {MaxBodyBytes} are kept");
        return false;
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        Volatile.Write(ref _uploaded, 1);
        if (!File.Exists(path))
        {
            Fail(HttpRequestResult.ConnectionError, CannotReadFileError);
            return;
        }
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ReadBufferSize, useAsync: true);
        Interlocked.Exchange(ref _expected, file.Length);
        _workCode = 200;
        if (DownloadKind != HttpDownloadKind.None && !FitsLimit(file.Length)) return;
        _workBytes = DownloadKind == HttpDownloadKind.None ? [] : await ReadAllAsync(file, token).ConfigureAwait(false);
        _workHeaders = new(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }

    /// <summary>
    /// The whole body, in memory that grows with what arrives: a claimed length sizes the first buffer up to
    /// 1 MiB only, and a body that passes <see cref="MaxBodyBytes"/> fails the request.
    /// </summary>
    private async Task<byte[]> ReadAllAsync(Stream body, CancellationToken token)
    {
        var expected = Interlocked.Read(ref _expected);
        using var memory = new MemoryStream(expected > 0 ? (int)Math.Min(expected, MaxInitialCapacity) : 0);
        var buffer = new byte[ReadBufferSize];
        int read;
        while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > MaxBodyBytes)
            {
                Fail(HttpRequestResult.DataProcessingError, $"{TooLargeError}: more than {MaxBodyBytes} bytes arrived");
                return [];
            }
            memory.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    private void DecodeTexture()
    {
        try
        {
            _workTexture = TextureDecoder.Decode(Url, _workBytes);
        }
        // A decode that cannot get its memory fails the request like any undecodable body, never as a success without a texture.
        catch (Exception e) when (e is AssetFormatException or OutOfMemoryException)
        {
            Fail(HttpRequestResult.DataProcessingError, DecodeError);
        }
    }

    private void Fail(HttpRequestResult result, string error)
    {
        // The first cause wins: an abort that races a finished body does not rewrite it.
        if (_workResult != HttpRequestResult.InProgress) return;
        _workResult = result;
        _workError = error;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders from)
        {
            foreach (var (name, values) in from) headers[name] = string.Join(", ", values);
        }
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => $"{Method} {Url}";
}
