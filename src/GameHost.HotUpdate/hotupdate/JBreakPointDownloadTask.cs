using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Engine.Net;
using GameHost.Framework;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>
/// A download on a worker thread of its own that continues a partial file from where it stopped, asking the
/// server only for the missing bytes, and retries a failed attempt. The main thread polls <see cref="IsDone"/>.
/// The partial file reaches the operating system after every chunk, so a stopped process loses at most the
/// chunk in flight. An attempt whose transfer stalls (see <see cref="JBreakPointDownload.StallTime"/>) fails and
/// the next continues the file; redirects are followed only as far as the update-server policy allows.
/// </summary>
public class JBreakPointDownloadTask : BaseRoutineOperation
{
    private const int BufferSize = 256 * 1024;
    private const int RetryDelayMilliseconds = 100;

    private readonly object asyncRoot = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _stallTime;
    private readonly long _stallMinimumBytes;
    private readonly Func<Uri, Uri, bool> _redirectRule;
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

    /// <summary>Whether the task ended because the local disk refused the file (no further attempt was made).</summary>
    public bool diskRefused { get; private set; }

    /// <summary>The frame in which the task was handed to its worker.</summary>
    internal long startFrame;

    // The launch the download was started in: its frames decide when the task may be seen done.
    internal Engine.EngineRuntime? runtime;
    internal JBreakPointDownload.Registry? registry;

    /// <summary>Starts downloading <paramref name="url"/> into the file <paramref name="storagePath"/> at once.</summary>
    public JBreakPointDownloadTask(string url, string storagePath, int maxTryCount)
    {
        this.url = url;
        this.storagePath = storagePath ?? string.Empty;
        this.maxTryCount = maxTryCount;
        _stallTime = JBreakPointDownload.StallTime;
        _stallMinimumBytes = JBreakPointDownload.StallMinimumBytes;
        _redirectRule = UpdateServerPolicy.AllowsRedirect;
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
        if (runtime is { IsDisposed: false } && !runtime.WallClock.MayFinishInFrame(startFrame)) return false;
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
                catch (DiskRefusedException e)
                {
                    diskRefused = true;
                    error = e.Message;
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidDataException or OperationCanceledException or TimeoutException)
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

    private void Attempt(CancellationToken stop)
    {
        Interlocked.Exchange(ref _doneBytes, 0);
        var toFile = storagePath.Length > 0;
        long offset = 0;
        if (toFile)
        {
            OnDisk(() =>
            {
                var folder = Path.GetDirectoryName(storagePath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            });
            if (File.Exists(storagePath)) offset = new FileInfo(storagePath).Length;
        }
        using var watch = new StallWatch(_stallTime, _stallMinimumBytes, stop);
        var total = ProbeSize(watch, stop);
        Interlocked.Exchange(ref _totalBytes, total);
        if (offset > total)
        {
            // A local file longer than the server's cannot be a prefix of it: start again.
            Logger.LogWarning($"{storagePath} is longer than the server's {total} bytes; downloading it again");
            offset = 0;
            OnDisk(() => new FileStream(storagePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite).Dispose());
        }
        Interlocked.Exchange(ref _doneBytes, offset);
        if (total - offset <= 0) return;

        watch.Restart();
        using var response = Send(HttpMethod.Get, offset > 0 ? offset : null, watch, stop);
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

        using var body = watch.Run(t => response.Content.ReadAsStream(t), stop);
        if (toFile) ReceiveToFile(body, offset, total, watch, stop);
        else ReceiveToMemory(body, total, watch, stop);
    }

    private void ReceiveToFile(Stream body, long offset, long total, StallWatch watch, CancellationToken stop)
    {
        // Unbuffered: every chunk goes to the operating system as it arrives.
        using var file = OnDisk(() => new FileStream(storagePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        OnDisk(() =>
        {
            file.SetLength(offset);
            file.Position = offset;
        });
        var buffer = new byte[BufferSize];
        int read;
        // Never more than the announced size: a body that runs on is not a copy of the file.
        while (offset < total && (read = Read(body, buffer, total - offset, watch, stop)) > 0)
        {
            OnDisk(() => file.Write(buffer, 0, read));
            offset += read;
            Interlocked.Add(ref _doneBytes, read);
        }
    }

    /// <summary>A file-system step of the download: what it throws is the disk's refusal, not the transfer's.</summary>
    private void OnDisk(Action step) => OnDisk(() =>
    {
        step();
        return true;
    });

    private T OnDisk<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (DiskRefusal.Is(e))
        {
            throw new DiskRefusedException(storagePath, e);
        }
    }

    private void ReceiveToMemory(Stream body, long total, StallWatch watch, CancellationToken stop)
    {
        // Sized by what arrives: the announced size is a claim.
        using var memory = new MemoryStream((int)Math.Min(Math.Max(total, 0), BufferSize));
        var buffer = new byte[BufferSize];
        int read;
        while (memory.Length < total && (read = Read(body, buffer, total - memory.Length, watch, stop)) > 0)
        {
            memory.Write(buffer, 0, read);
            Interlocked.Add(ref _doneBytes, read);
        }
        storageBytes = memory.ToArray();
    }

    /// <summary>One read of what has arrived (at most <paramref name="limit"/> bytes), under the stall watch.</summary>
    private static int Read(Stream body, byte[] buffer, long limit, StallWatch watch, CancellationToken stop)
    {
        var count = (int)Math.Min(buffer.Length, limit);
        var read = watch.Run(t => body.ReadAsync(buffer.AsMemory(0, count), t).AsTask().GetAwaiter().GetResult(), stop);
        watch.Arrived(read);
        return read;
    }

    /// <summary>The file's size from a HEAD; where HEAD fails, from the headers of a GET whose body is not read.</summary>
    private long ProbeSize(StallWatch watch, CancellationToken stop)
    {
        try
        {
            using var answer = Send(HttpMethod.Head, null, watch, stop);
            if (answer.IsSuccessStatusCode && answer.Content.Headers.ContentLength is { } length) return length;
        }
        catch (HttpRequestException e) when (e.StatusCode is null || !IsRedirectRefusal(e))
        {
            // Some servers refuse HEAD; the GET below decides.
        }
        watch.Restart();
        using var response = Send(HttpMethod.Get, null, watch, stop);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        return response.Content.Headers.ContentLength ?? throw new InvalidDataException("the server reports no length");
    }

    private static bool IsRedirectRefusal(HttpRequestException e) => e.StatusCode is { } code && HttpRedirect.IsRedirect(code);

    /// <summary>
    /// Sends a request and follows the redirects that the rule allows, each hop's headers awaited under the
    /// stall watch. A refused redirect throws with its status.
    /// </summary>
    private HttpResponseMessage Send(HttpMethod method, long? rangeFrom, StallWatch watch, CancellationToken stop)
    {
        var current = new Uri(url);
        for (var hops = 0; ; hops++)
        {
            using var request = new HttpRequestMessage(method, current);
            if (rangeFrom is { } from) request.Headers.Range = new RangeHeaderValue(from, null);
            var response = watch.Run(t => HttpRequestService.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, t), stop);
            if (!HttpRedirect.IsRedirect(response.StatusCode)) return response;
            using (response)
            {
                if (!HttpRedirect.TryFollow(response, current, hops, _redirectRule, out var target, out var error))
                    throw new HttpRequestException(error, null, response.StatusCode);
                current = target;
            }
        }
    }

    public override bool Equals(object? obj) => obj is JBreakPointDownloadTask other && other.taskId == taskId;

    public override int GetHashCode() => taskId;
}
