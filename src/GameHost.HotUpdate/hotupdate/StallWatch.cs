namespace GameHost.HotUpdate;

/// <summary>
/// Ends a transfer that has stalled: its token is cancelled when fewer than <see cref="MinimumBytes"/> arrive
/// within <see cref="Window"/>, counted from the last time that many had arrived, so a trickle of a byte a
/// second ends as surely as silence. Waits for headers count as one window.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private readonly CancellationTokenSource _source;
    private long _sinceMark;

    public StallWatch(TimeSpan window, long minimumBytes, CancellationToken stop)
    {
        Window = window;
        MinimumBytes = Math.Max(1, minimumBytes);
        _source = CancellationTokenSource.CreateLinkedTokenSource(stop);
        _source.CancelAfter(window);
    }

    public TimeSpan Window { get; }

    public long MinimumBytes { get; }

    public CancellationToken Token => _source.Token;

    /// <summary>Whether the watch (not the caller's stop) ended the transfer.</summary>
    public bool Stalled { get; private set; }

    /// <summary>Starts a new window, for a new request of the same transfer.</summary>
    public void Restart()
    {
        _sinceMark = 0;
        _source.CancelAfter(Window);
    }

    public void Arrived(int bytes)
    {
        _sinceMark += bytes;
        if (_sinceMark < MinimumBytes) return;
        _sinceMark = 0;
        _source.CancelAfter(Window);
    }

    /// <summary>Runs a blocking step under the watch; a stall surfaces as a <see cref="TimeoutException"/>.</summary>
    public T Run<T>(Func<CancellationToken, T> step, CancellationToken stop)
    {
        try
        {
            return step(Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && _source.IsCancellationRequested && !stop.IsCancellationRequested)
        {
            Stalled = true;
            throw new TimeoutException($"the transfer stalled: fewer than {MinimumBytes} bytes arrived in {Window.TotalSeconds:0.###} s");
        }
    }

    public void Dispose() => _source.Dispose();
}
