using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// Reads a small regular file whole with the four system calls that takes (open, fstat, pread, close), on Linux
/// for x64 and arm64. The runtime's own open adds an advisory lock, its release and a second fstat for the share
/// modes it emulates: on this machine those cost a third of reading a 9 KB bundle. A small bundle is read whole
/// and closed at once, and nothing writes a bundle in place under a lock (updates arrive by rename), so the
/// lock protects nothing here. Anything out of the ordinary (another system, a failed call, a file that is not
/// regular or is larger than asked, a path the runtime would refuse) returns false without a side effect, and
/// the caller opens the file through the runtime as before, which reports its errors as it always has.
/// </summary>
internal static class SmallFileReader
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;
    // A FIFO or a device would block an open for reading; a regular file ignores the flag.
    private const int NonBlocking = 0x800;
    private const int Interrupted = 4; // EINTR
    private const uint TypeMask = 0xF000; // S_IFMT
    private const uint RegularFile = 0x8000; // S_IFREG
    private const int StatBytes = 256;
    private const int PathOnStack = 1024;

    // Where struct stat keeps the mode and the size: x64 has its own layout, arm64 the generic one.
    private static readonly int ModeOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
    private const int SizeOffset = 48;
    // st_mtim (seconds, then nanoseconds): the same place in both layouts.
    private const int MtimeOffset = 88;

    private static bool _available = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>Whether this process reads through the system calls at all.</summary>
    internal static bool IsAvailable => _available;

    /// <summary>
    /// The file's bytes in a pooled buffer at least <paramref name="length"/> long, when it is a regular file of at
    /// most <paramref name="maxBytes"/> that reads whole; false (nothing rented, nothing left open) otherwise.
    /// </summary>
    public static bool TryRead(string path, long maxBytes, out byte[] pooled, out int length)
    {
        var read = TryRead<SharedArray>(path, maxBytes, keepLarger: false, out var into, out length, out _, out _);
        pooled = read ? into.Array : [];
        return read;
    }

    /// <summary>The same read into a slice of the bundle buffers (files of at most <see cref="BundleBuffers.MaxBytes"/>).</summary>
    public static bool TryReadHeld(string path, long maxBytes, out BundleBuffer buffer, out int length)
    {
        // A larger file's descriptor is closed here: this caller has nowhere to keep it.
        var read = TryRead<HeldSlice>(path, Math.Min(maxBytes, BundleBuffers.MaxBytes), keepLarger: false, out var into, out length, out _, out _);
        buffer = read ? into.Buffer : default;
        return read;
    }

    /// <summary>
    /// The same read; when the regular file is larger than <paramref name="maxBytes"/>, its descriptor is left open
    /// in <paramref name="larger"/> (else -1) with what fstat said of it, for the caller to read from and close.
    /// </summary>
    /// <remarks>
    /// With <paramref name="headFirst"/> and a limit under <see cref="HeadFirstBelow"/> the file is read before it is
    /// asked about: a read into room for one byte more than <paramref name="maxBytes"/> that comes back shorter was the
    /// whole of a file that can be read at an offset, which is all a bundle's open needs to know of it (a regular
    /// file's read is short only at its end), so a small bundle costs three calls. A read that fills the room, fails
    /// or is empty asks fstat as before; a larger file then also gives the first <paramref name="headLength"/> bytes
    /// read in <paramref name="head"/> (else none), which the caller gives back.
    /// </remarks>
    public static bool TryReadHeld(string path, long maxBytes, bool headFirst, out BundleBuffer buffer, out int length, out int larger, out FileIdentity identity,
        out BundleBuffer head, out int headLength)
    {
        maxBytes = Math.Min(maxBytes, BundleBuffers.MaxBytes);
        var read = TryRead(path, maxBytes, keepLarger: true, headFirst && maxBytes > 0 && maxBytes < HeadFirstBelow,
            out HeldSlice into, out length, out larger, out identity, out var first, out headLength);
        buffer = read ? into.Buffer : default;
        head = headLength > 0 ? first.Buffer : default;
        return read;
    }

    /// <summary>The largest limit read head first: above it the read of a larger file's head would cost more than fstat.</summary>
    internal const long HeadFirstBelow = 64 << 10;

    /// <summary>
    /// The head-first read: true with the whole file in <paramref name="into"/> when it is shorter than the room;
    /// else false, with the room's bytes in <paramref name="head"/> when they filled it (<paramref name="headLength"/>, else 0).
    /// </summary>
    private static bool TryReadHead<T>(int fd, int maxBytes, out T into, out int length, out T head, out int headLength)
        where T : struct, IReadInto<T>
    {
        into = default;
        head = default;
        length = 0;
        headLength = 0;
        var first = T.Rent(maxBytes + 1);
        var n = ReadOnce(fd, first.Span[..(maxBytes + 1)]);
        if (n > 0 && n <= maxBytes)
        {
            into = Fitted(first, (int)n);
            length = (int)n;
            return true;
        }
        if (n == maxBytes + 1)
        {
            head = first;
            headLength = (int)n;
        }
        else first.Return();
        return false;
    }

    /// <summary>
    /// The bytes in room of their own size: a bundle holds its slice while it is open, and a file much smaller than
    /// the room read into would hold several times what it is.
    /// </summary>
    private static T Fitted<T>(T read, int length) where T : struct, IReadInto<T>
    {
        if (length > read.Span.Length / 2) return read;
        var fitted = T.Rent(length);
        read.Span[..length].CopyTo(fitted.Span);
        read.Return();
        return fitted;
    }

    /// <summary>One read from the file's start (again when interrupted): how many bytes arrived, or -1.</summary>
    private static long ReadOnce(int fd, Span<byte> into)
    {
        while (true)
        {
            var n = (long)Pread(fd, ref into[0], into.Length, 0);
            if (n >= 0 || Marshal.GetLastPInvokeError() != Interrupted) return n;
        }
    }

    private static bool TryRead<T>(string path, long maxBytes, bool keepLarger, out T into, out int length, out int larger, out FileIdentity identity)
        where T : struct, IReadInto<T> =>
        TryRead(path, maxBytes, keepLarger, headFirst: false, out into, out length, out larger, out identity, out T _, out _);

    private static bool TryRead<T>(string path, long maxBytes, bool keepLarger, bool headFirst, out T into, out int length, out int larger,
        out FileIdentity identity, out T head, out int headLength)
        where T : struct, IReadInto<T>
    {
        into = default;
        head = default;
        length = 0;
        headLength = 0;
        larger = -1;
        identity = default;
        if (!_available) return false;
        try
        {
            var fd = OpenPath(path);
            if (fd < 0) return false;
            var keep = false;
            try
            {
                if (headFirst && TryReadHead(fd, (int)maxBytes, out into, out length, out head, out headLength)) return true;
                if (TryReadOpen(fd, maxBytes, out into, out length, out identity, out var isLarger))
                {
                    if (headLength > 0) head.Return();
                    headLength = 0;
                    return true;
                }
                keep = keepLarger && isLarger;
                if (keep) larger = fd;
                // The head is the caller's only with the descriptor it was read from.
                else if (headLength > 0)
                {
                    head.Return();
                    headLength = 0;
                }
                return false;
            }
            finally
            {
                if (!keep) Close(fd);
            }
        }
        // A C library without these entries: the runtime reads every file from now on.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
            return false;
        }
    }

    /// <summary>A descriptor open for reading, or -1 (also when the path cannot be given to the system as it stands).</summary>
    internal static int OpenPath(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) return -1;
        var most = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        var name = most <= PathOnStack ? stackalloc byte[most] : new byte[most];
        var written = Encoding.UTF8.GetBytes(path, name);
        name[written] = 0;
        while (true)
        {
            var fd = Open(ref name[0], ReadOnly | CloseOnExec | NonBlocking);
            if (fd >= 0 || Marshal.GetLastPInvokeError() != Interrupted) return fd;
        }
    }

    /// <summary>What fstat says of an open descriptor: whether it is a regular file, and its identity.</summary>
    internal static bool TryStat(int fd, out FileIdentity identity)
    {
        identity = default;
        Span<byte> stat = stackalloc byte[StatBytes];
        if (Fstat(fd, ref stat[0]) != 0 || (BitConverter.ToUInt32(stat[ModeOffset..]) & TypeMask) != RegularFile) return false;
        identity = IdentityOf(stat);
        return true;
    }

    private static FileIdentity IdentityOf(ReadOnlySpan<byte> stat) => new(
        BitConverter.ToUInt64(stat), BitConverter.ToUInt64(stat[8..]), BitConverter.ToInt64(stat[SizeOffset..]),
        BitConverter.ToInt64(stat[MtimeOffset..]), BitConverter.ToInt64(stat[(MtimeOffset + 8)..]));

    /// <summary>Reads until <paramref name="into"/> is full or the file ends; how many bytes arrived, or -1 on a failed call.</summary>
    internal static int ReadAt(int fd, Span<byte> into, long offset)
    {
        var filled = 0;
        while (filled < into.Length)
        {
            var n = (long)Pread(fd, ref into[filled], into.Length - filled, offset + filled);
            if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
            if (n < 0) return -1;
            if (n == 0) break;
            filled += (int)n;
        }
        return filled;
    }

    internal static void CloseFile(int fd) => Close(fd);

    private static bool TryReadOpen<T>(int fd, long maxBytes, out T into, out int length, out FileIdentity identity, out bool larger)
        where T : struct, IReadInto<T>
    {
        into = default;
        length = 0;
        identity = default;
        larger = false;
        Span<byte> stat = stackalloc byte[StatBytes];
        if (Fstat(fd, ref stat[0]) != 0) return false;
        var mode = BitConverter.ToUInt32(stat[ModeOffset..]);
        var size = BitConverter.ToInt64(stat[SizeOffset..]);
        if ((mode & TypeMask) != RegularFile || size < 0) return false;
        if (size > maxBytes || size > Array.MaxLength)
        {
            identity = IdentityOf(stat);
            larger = true;
            return false;
        }
        var rented = T.Rent((int)size);
        var bytes = rented.Span;
        var filled = 0;
        while (filled < size)
        {
            var n = (long)Pread(fd, ref bytes[filled], (nint)(size - filled), filled);
            if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
            if (n <= 0) break;
            filled += (int)n;
        }
        // A file that ended early, or failed, is the runtime's to report.
        if (filled != size)
        {
            rented.Return();
            return false;
        }
        into = rented;
        length = filled;
        return true;
    }

    /// <summary>Where a read lands: rented for the file's size, given back when the read fails.</summary>
    private interface IReadInto<TSelf> where TSelf : struct, IReadInto<TSelf>
    {
        static abstract TSelf Rent(int bytes);

        Span<byte> Span { get; }

        void Return();
    }

    private readonly struct SharedArray(byte[] array) : IReadInto<SharedArray>
    {
        public byte[] Array { get; } = array;

        public Span<byte> Span => Array;

        public static SharedArray Rent(int bytes) => new(ArrayPool<byte>.Shared.Rent(bytes));

        public void Return() => ArrayPool<byte>.Shared.Return(Array);
    }

    private readonly struct HeldSlice(BundleBuffer buffer) : IReadInto<HeldSlice>
    {
        public BundleBuffer Buffer { get; } = buffer;

        public Span<byte> Span => Buffer.Span;

        public static HeldSlice Rent(int bytes) => new(BundleBuffers.Shared.Rent(bytes));

        public void Return() => BundleBuffers.Shared.Return(Buffer);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(ref byte path, int flags);

    [DllImport("libc", EntryPoint = "fstat")]
    private static extern int Fstat(int fd, ref byte stat);

    [DllImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static extern nint Pread(int fd, ref byte buffer, nint count, long offset);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
