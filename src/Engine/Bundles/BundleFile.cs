using System.Buffers;
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// The file of a bundle opened lazily: its archive directory and description were read at the open, each entry is
/// read where it stands when its asset is first loaded. The descriptor is kept (so a file replaced by a rename
/// keeps serving the bundle) while the launch's bound on open files lets it (<see cref="OpenFileBound"/>); closed
/// by the bound, it is opened again at the next read. Every read after the open first checks that the file is
/// still the one opened (device, inode, size, modification time): a truncated or rewritten file, or another one
/// at its path, gives <see cref="BundleFileChangedException"/>, never bytes its directory does not describe.
/// </summary>
internal sealed class BundleFile
{
    private const int LocalHeaderBytes = 30;
    // Past the name, room for a local header's extra field, so that an entry usually comes in one read.
    private const int ExtraRoom = 64;

    private readonly FileIdentity _identity;

    // -1 while the bound has it closed. Guarded by the bound's gate once the file is in one.
    internal int Descriptor;
    internal OpenFileBound? Bound;
    // The bound's recency list (most recent first) and the reads under way, which keep the descriptor open.
    internal BundleFile? Newer;
    internal BundleFile? Older;
    internal int Readers;

    private BundleFile(string path, int descriptor, FileIdentity identity)
    {
        Path = path;
        Descriptor = descriptor;
        _identity = identity;
    }

    public string Path { get; }

    /// <summary>The file's size at the open.</summary>
    public long Length => _identity.Size;

    /// <summary>
    /// A regular file's descriptor just opened, and what fstat said of it, in <paramref name="bound"/> from now on when
    /// one is given; closed by <see cref="Close"/>.
    /// </summary>
    public static BundleFile Adopt(string path, int descriptor, FileIdentity identity, OpenFileBound? bound = null)
    {
        var file = new BundleFile(path, descriptor, identity);
        bound?.Add(file);
        return file;
    }

    /// <summary>Exactly <paramref name="into"/>'s length from <paramref name="offset"/>; <paramref name="checkIdentity"/> after the open.</summary>
    public void Read(long offset, Span<byte> into, bool checkIdentity)
    {
        var bound = Bound;
        var reopened = false;
        var fd = bound?.Acquire(this, out reopened) ?? Descriptor;
        try
        {
            // A descriptor the bound closed and opened again by path may be another file's, even during the open.
            if (checkIdentity || reopened) CheckUnchanged(fd);
            var n = SmallFileReader.ReadAt(fd, into, offset);
            if (n < 0) throw new IOException($"reading {into.Length} bytes at {offset} failed (error {Marshal.GetLastPInvokeError()})");
            if (n < into.Length) throw new BundleFileChangedException($"the file changed since the bundle was opened: it ended after {offset + n} of its {Length} bytes");
        }
        finally
        {
            bound?.Release(this);
        }
    }

    private void CheckUnchanged(int fd)
    {
        if (!SmallFileReader.TryStat(fd, out var now))
            throw new BundleFileChangedException("the file changed since the bundle was opened: it is no longer a regular file");
        if (_identity.Change(now) is { } change) throw new BundleFileChangedException($"the file changed since the bundle was opened: {change}");
    }

    /// <summary>
    /// An entry's stored bytes (compressed when it is deflated) in a rented array, to be given back to the shared
    /// pool: its local header and data in one read, a second when the header's extra field is longer than usual.
    /// Both stand before the directory (<paramref name="directoryStart"/>): what is read is bounded by the file.
    /// </summary>
    public ArraySegment<byte> ReadStored(in InMemoryZip.Entry entry, long directoryStart, bool checkIdentity)
    {
        var room = directoryStart - entry.LocalOffset;
        if (room < LocalHeaderBytes) throw new AssetFormatException($"entry '{entry.Name}' has no local header where the directory puts it");
        var first = (int)Math.Min(room, LocalHeaderBytes + entry.Name.Length + ExtraRoom + entry.CompressedLength);
        var buffer = ArrayPool<byte>.Shared.Rent(first);
        try
        {
            Read(entry.LocalOffset, buffer.AsSpan(0, first), checkIdentity);
            var start = InMemoryZip.DataStart(buffer.AsSpan(0, first), entry);
            var end = start + entry.CompressedLength;
            if (end > room) throw new AssetFormatException($"entry '{entry.Name}' runs past the end of the archive");
            if (end > first)
            {
                var larger = ArrayPool<byte>.Shared.Rent((int)end);
                buffer.AsSpan(0, first).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
                Read(entry.LocalOffset + first, buffer.AsSpan(first, (int)end - first), checkIdentity);
            }
            return new ArraySegment<byte>(buffer, start, (int)entry.CompressedLength);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>The descriptor, or -1, handed over to be closed elsewhere (a file in no bound; its bundle is unloading).</summary>
    public int TakeDescriptor()
    {
        var fd = Descriptor;
        Descriptor = -1;
        return fd;
    }

    /// <summary>
    /// Hands the descriptor over to be closed off this thread (the bundle is unloaded; no read is under way): to the
    /// launch's closer, counted in its bound until closed, or, outside a launch, to the thread pool. Once.
    /// </summary>
    public void CloseLater()
    {
        if (Bound is { } bound)
        {
            bound.RemoveLater(this);
            return;
        }
        var fd = TakeDescriptor();
        if (fd >= 0) ThreadPool.UnsafeQueueUserWorkItem(static fd => SmallFileReader.CloseFile(fd), fd, preferLocal: false);
    }

    /// <summary>Closes the descriptor now (the bundle is unloaded, or was never opened whole); once.</summary>
    public void Close()
    {
        if (Bound is { } bound)
        {
            bound.Remove(this);
            return;
        }
        if (Descriptor < 0) return;
        SmallFileReader.CloseFile(Descriptor);
        Descriptor = -1;
    }
}
