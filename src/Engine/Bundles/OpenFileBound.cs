namespace Engine.Bundles;

/// <summary>
/// The launch's bound on the bundle files it keeps open: past <see cref="MaxOpen"/> descriptors, the least recently
/// read file is closed (never one being read) and opened again when it is next read. A cache can hold hundreds of
/// bundles while the process's descriptors are a limited resource shared with sockets and databases. Thread-safe.
/// </summary>
internal sealed class OpenFileBound
{
    /// <summary>The bound a launch starts with.</summary>
    public const int DefaultMaxOpen = 128;

    private readonly Lock _gate = new();
    private BundleFile? _newest;
    private BundleFile? _oldest;
    private int _open;
    private int _maxOpen = DefaultMaxOpen;

    public OpenFileBound() => Closer = new BackgroundFileCloser(this);

    /// <summary>Closes the descriptors of unloaded bundles off the unloading thread, each counted until it is closed.</summary>
    internal BackgroundFileCloser Closer { get; }

    /// <summary>
    /// At most this many kept descriptors, those handed to <see cref="Closer"/> and not closed yet included (more only
    /// while that many reads are under way at once, or while the closer is behind).
    /// </summary>
    public int MaxOpen
    {
        get => _maxOpen;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (_gate)
            {
                _maxOpen = value;
                Trim();
            }
        }
    }

    /// <summary>The descriptors open now.</summary>
    public int OpenCount
    {
        get
        {
            lock (_gate) return _open;
        }
    }

    /// <summary>Takes in a file just opened (its descriptor open): the newest, closing the oldest past the bound.</summary>
    public void Add(BundleFile file)
    {
        lock (_gate)
        {
            file.Bound = this;
            if (file.Descriptor >= 0) _open++;
            Link(file);
            Trim();
        }
    }

    /// <summary>
    /// The file's descriptor for a read, opened again (<paramref name="reopened"/>) when the bound had closed it; pair
    /// with <see cref="Release"/>.
    /// </summary>
    public int Acquire(BundleFile file, out bool reopened)
    {
        lock (_gate)
        {
            reopened = file.Descriptor < 0;
            if (reopened)
            {
                var fd = SmallFileReader.OpenPath(file.Path);
                if (fd < 0) throw new BundleFileChangedException("the file changed since the bundle was opened: it cannot be opened again");
                file.Descriptor = fd;
                _open++;
            }
            file.Readers++;
            Unlink(file);
            Link(file);
            Trim();
            return file.Descriptor;
        }
    }

    public void Release(BundleFile file)
    {
        lock (_gate)
        {
            file.Readers--;
            Trim();
        }
    }

    /// <summary>
    /// Forgets a file and closes its descriptor (its bundle was unloaded; no read is under way): outside the gate, so
    /// that workers joining the bound do not wait for the close; counted until it is closed.
    /// </summary>
    public void Remove(BundleFile file)
    {
        var fd = Detach(file);
        if (fd < 0) return;
        SmallFileReader.CloseFile(fd);
        Closed();
    }

    /// <summary>
    /// Forgets a file whose bundle was unloaded and hands its descriptor to <see cref="Closer"/>: the unload does not
    /// wait for the close, and the descriptor is counted until it is closed.
    /// </summary>
    public void RemoveLater(BundleFile file)
    {
        var fd = Detach(file);
        if (fd >= 0) Closer.Add(fd);
    }

    /// <summary>
    /// Forgets a file whose bundle was unloaded and hands over its descriptor, or -1, to be closed elsewhere; the
    /// descriptor stays counted until <see cref="Closed"/> says it is.
    /// </summary>
    public int Detach(BundleFile file)
    {
        lock (_gate)
        {
            if (file.Bound != this) return -1;
            Unlink(file);
            file.Bound = null;
            var fd = file.Descriptor;
            file.Descriptor = -1;
            return fd;
        }
    }

    /// <summary>A descriptor handed over by <see cref="Detach"/> was closed.</summary>
    public void Closed()
    {
        lock (_gate) _open--;
    }

    private void Trim()
    {
        for (var file = _oldest; file is not null && _open > _maxOpen; file = file.Newer)
        {
            if (file.Descriptor < 0 || file.Readers > 0) continue;
            SmallFileReader.CloseFile(file.Descriptor);
            file.Descriptor = -1;
            _open--;
        }
    }

    private void Link(BundleFile file)
    {
        file.Older = _newest;
        file.Newer = null;
        if (_newest is not null) _newest.Newer = file;
        _newest = file;
        _oldest ??= file;
    }

    private void Unlink(BundleFile file)
    {
        if (file.Newer is not null) file.Newer.Older = file.Older;
        else _newest = file.Older;
        if (file.Older is not null) file.Older.Newer = file.Newer;
        else _oldest = file.Newer;
        file.Newer = file.Older = null;
    }
}
