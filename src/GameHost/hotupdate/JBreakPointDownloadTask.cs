using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Engine.Net;

/// <summary>
/// A download on a worker thread of its own that continues a partial file from where it stopped, asking the
/// server only for the missing bytes, and retries a failed attempt. The main thread polls <see cref="IsDone"/>.
/// The partial file reaches the operating system after every chunk, so a stopped process loses at most the
/// chunk in flight.
/// </summary>
public class JBreakPointDownloadTask : BaseRoutineOperation
{
    private const int BufferSize = 256 * 1024;
    private const int RetryDelayMilliseconds = 100;

    private readonly object asyncRoot = new();
    private readonly CancellationTokenSource _stop = new();
    private string _error = string.Empty;
    private long _totalBytes;
    private long _doneBytes;

    public readonly string url;
    public readonly string storagePath;
    public byte[]? storageBytes;
    public readonly int taskId;
    public readonly int maxTryCount;
    public int tryCount;
    internal Thread? workingThread;

    /// <summary>The frame in which the task was handed to its worker.</summary>
    internal long startFrame;
    internal JBreakPointDownload.Registry? registry;

    /// <summary>Starts downloading <paramref name="url"/> into the file <paramref name="storagePath"/> at once.</summary>
    public JBreakPointDownloadTask(string url, string storagePath, int maxTryCount)
    {
        this.url = url;
        this.storagePath = storagePath ?? string.Empty;
        this.maxTryCount = maxTryCount;
        taskId = JBreakPointDownload.ApplyTaskId();
        JBreakPointDownload.AddTask(this);
    }

    /// <summary>Starts downloading <paramref name="url"/> into <see cref="storageBytes"/>.</summary>
    public JBreakPointDownloadTask(string url, int maxTryCount) : this(url, string.Empty, maxTryCount)
    {
    }

    /// <summary>The file's full size as the server reports it; 0 until known.</summary>
    public long totalBytes => Interlocked.Read(ref _totalBytes);

    /// <summary>Bytes present locally.</summary>
    public long doneBytes => Interlocked.Read(ref _doneBytes);

    public float process => totalBytes == 0 ? 0f : (float)doneBytes / totalBytes;

    /// <summary>Empty, or why the last attempt failed.</summary>
    public string error
    {
        get { lock (asyncRoot) return _error; }
        set { lock (asyncRoot) _error = value; }
    }

    public override bool IsDone()
    {
        if (!JBreakPointDownload.AskTaskDone(this)) return false;
        // Headless frames take a download up at the frame after it started at the earliest, on any machine.
        if (Engine.EngineRuntime.TryCurrent is { } runtime && !runtime.WallClock.MayFinishInFrame(startFrame)) return false;
        JBreakPointDownload.Forget(this);
        return true;
    }

    /// <summary>Abandons the transfer at once; the partial file stays for a later task to continue.</summary>
    internal void Stop()
    {
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>The worker thread's body.</summary>
    internal void Run()
    {
        try
        {
            while (tryCount < maxTryCount)
            {
                try
                {
                    Attempt(_stop.Token);
                    return;
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    error = "stopped";
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidDataException or OperationCanceledException)
                {
                    Logger.LogError(string.Format(CultureInfo.InvariantCulture, "Exception: {0} in download url: {1}", e.Message, url));
                    if (_stop.Token.WaitHandle.WaitOne(RetryDelayMilliseconds)) return;
                    tryCount++;
                }
            }
            error = string.Format(CultureInfo.InvariantCulture, "task : \"{0}\" .Time out {1} times remain fail..", url, maxTryCount);
        }
        finally
        {
            JBreakPointDownload.MarkDone(this);
            _stop.Dispose();
        }
    }

    private void Attempt(CancellationToken token)
    {
        Interlocked.Exchange(ref _doneBytes, 0);
        var toFile = storagePath.Length > 0;
        long offset = 0;
        if (toFile)
        {
            var folder = Path.GetDirectoryName(storagePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(storagePath)) offset = new FileInfo(storagePath).Length;
        }
        var total = ProbeSize(token);
        Interlocked.Exchange(ref _totalBytes, total);
        if (offset > total)
        {
            // A local file longer than the server's cannot be a prefix of it: start again.
            Logger.LogWarning($"{storagePath} is longer than the server's {total} bytes; downloading it again");
            offset = 0;
            using var truncate = new FileStream(storagePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        }
        Interlocked.Exchange(ref _doneBytes, offset);
        if (total - offset <= 0) return;

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
        using var response = HttpRequestService.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var start = response.Content.Headers.ContentRange?.From;
            if (start != offset) throw new InvalidDataException($"the server sent a range from {start?.ToString(CultureInfo.InvariantCulture) ?? "nowhere"} instead of {offset}");
        }
        else if (response.StatusCode == HttpStatusCode.OK)
        {
            // The whole file came back instead of the range asked for: it starts again at byte 0.
            offset = 0;
            Interlocked.Exchange(ref _doneBytes, 0);
        }
        else
        {
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }

        using var body = response.Content.ReadAsStream(token);
        if (toFile) ReceiveToFile(body, offset, token);
        else ReceiveToMemory(body, total, token);
    }

    private void ReceiveToFile(Stream body, long offset, CancellationToken token)
    {
        // Unbuffered: every chunk goes to the operating system as it arrives.
        using var file = new FileStream(storagePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        file.SetLength(offset);
        file.Position = offset;
        var buffer = new byte[BufferSize];
        int read;
        while ((read = body.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
        {
            token.ThrowIfCancellationRequested();
            file.Write(buffer, 0, read);
            Interlocked.Add(ref _doneBytes, read);
        }
    }

    private void ReceiveToMemory(Stream body, long total, CancellationToken token)
    {
        using var memory = new MemoryStream(total is > 0 and < int.MaxValue ? (int)total : 0);
        var buffer = new byte[BufferSize];
        int read;
        while ((read = body.Read(buffer, 0, buffer.Length)) > 0)
        {
            token.ThrowIfCancellationRequested();
            memory.Write(buffer, 0, read);
            Interlocked.Add(ref _doneBytes, read);
        }
        storageBytes = memory.ToArray();
    }

    /// <summary>The file's size from a HEAD; where HEAD fails, from the headers of a GET whose body is not read.</summary>
    private long ProbeSize(CancellationToken token)
    {
        try
        {
            using var head = new HttpRequestMessage(HttpMethod.Head, url);
            using var answer = HttpRequestService.Client.Send(head, HttpCompletionOption.ResponseHeadersRead, token);
            if (answer.IsSuccessStatusCode && answer.Content.Headers.ContentLength is { } length) return length;
        }
        catch (HttpRequestException)
        {
            // Some servers refuse HEAD; the GET below decides.
        }
        using var get = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = HttpRequestService.Client.Send(get, HttpCompletionOption.ResponseHeadersRead, token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        return response.Content.Headers.ContentLength ?? throw new InvalidDataException("the server reports no length");
    }

    public override bool Equals(object? obj) => obj is JBreakPointDownloadTask other && other.taskId == taskId;

    public override int GetHashCode() => taskId;
}
