using GameHost.Framework.Files;

namespace GameHost.HotUpdate;

/// <summary>
/// Writes a set's manifest behind an update run: each save hands over the manifest's text as it is at that
/// moment, and one worker at a time writes the newest text handed over (through a side file flushed to disk
/// and a rename), so the disk's flush never holds a frame and the run goes on to its next file meanwhile. Texts
/// handed over while a write runs are folded into the newest: each is a whole manifest, and the newest lists all
/// the earlier ones did. A run drains the writer (<see cref="Drain"/>) before it relies on the file: before it
/// deletes files and when it ends. A file verified but not yet listed on disk when the process stops is found
/// holding its bytes by the next run, which keeps it without a download.
/// </summary>
internal sealed class ManifestWriter
{
    private readonly string _path;
    private readonly string _workFolder;
    private readonly string _setName;
    private readonly object _lock = new();
    private readonly List<string> _problems = new();
    private byte[]? _newest;
    private Task _writing = Task.CompletedTask;
    private bool _running;
    private bool _failed;

    public ManifestWriter(string path, string workFolder, string setName)
    {
        _path = path;
        _workFolder = workFolder;
        _setName = setName;
    }

    /// <summary>Hands over the manifest's text; returns at once.</summary>
    public void Save(byte[] text)
    {
        lock (_lock)
        {
            _newest = text;
            if (_running) return;
            _running = true;
            _writing = Task.Run(WriteNewest);
        }
    }

    /// <summary>A step that ends when every text handed over is on disk: true when every write succeeded since the last drain.</summary>
    public DiskStep<bool> Drain() => new(problems =>
    {
        while (true)
        {
            Task writing;
            lock (_lock)
            {
                if (!_running) break;
                writing = _writing;
            }
            writing.Wait();
        }
        lock (_lock)
        {
            problems.AddRange(_problems);
            _problems.Clear();
            var saved = !_failed;
            _failed = false;
            return saved;
        }
    }, onWorker: !IsIdle);

    /// <summary>Writes the given text now, on the calling thread (a worker's); false with a problem line when it fails.</summary>
    public bool WriteNow(byte[] text, List<string> problems)
    {
        if (AtomicFile.TryWriteAllBytes(_path, text, _workFolder, out var error)) return true;
        problems.Add(Failure(error));
        return false;
    }

    private string Failure(string reason) => $"cannot write the {_setName} manifest {_path}: {reason}";

    private bool IsIdle
    {
        get
        {
            lock (_lock) return !_running && _problems.Count == 0 && !_failed;
        }
    }

    private void WriteNewest()
    {
        var problems = new List<string>();
        while (true)
        {
            byte[] text;
            lock (_lock)
            {
                if (_newest is null)
                {
                    _problems.AddRange(problems);
                    _running = false;
                    return;
                }
                text = _newest;
                _newest = null;
            }
            bool written;
            try
            {
                written = WriteNow(text, problems);
            }
            catch (Exception e)
            {
                // Whatever it was, the run hears of it at its drain, and a later text still gets its write.
                problems.Add(Failure(e.Message));
                written = false;
            }
            if (!written)
            {
                lock (_lock) _failed = true;
            }
        }
    }
}
