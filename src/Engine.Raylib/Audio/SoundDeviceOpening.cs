namespace Engine.RaylibBackend.Audio;

/// <summary>
/// One bounded attempt to open the sound device: the open runs on a worker thread, and the caller waits for it
/// only so long. A sound server that never answers then costs the launch that wait and its sound, not the
/// launch; a device that opens after the caller has given up is closed again by the worker.
/// </summary>
public sealed class SoundDeviceOpening
{
    private readonly object _gate = new();
    private readonly Func<bool> _open;
    private readonly Action _close;
    private bool _finished;
    private bool _opened;
    private bool _abandoned;

    private SoundDeviceOpening(Func<bool> open, Action close)
    {
        _open = open;
        _close = close;
    }

    /// <summary>Runs <paramref name="open"/> (true when the device is ready) for at most <paramref name="limit"/>.</summary>
    public static SoundDeviceOpenResult Run(Func<bool> open, Action close, TimeSpan limit)
    {
        var attempt = new SoundDeviceOpening(open, close);
        var worker = new Thread(attempt.Work) { IsBackground = true, Name = "sound device" };
        worker.Start();
        worker.Join(limit);
        return attempt.Outcome();
    }

    private void Work()
    {
        var opened = false;
        try
        {
            opened = _open();
        }
        catch (Exception)
        {
            // A failing open is silence like a refused one; the caller words the warning.
        }
        lock (_gate)
        {
            _finished = true;
            _opened = opened;
            if (!_abandoned || !opened) return;
        }
        _close();
    }

    private SoundDeviceOpenResult Outcome()
    {
        lock (_gate)
        {
            if (_finished) return _opened ? SoundDeviceOpenResult.Opened : SoundDeviceOpenResult.Failed;
            _abandoned = true;
            return SoundDeviceOpenResult.TimedOut;
        }
    }
}
