using System.Runtime.InteropServices;

namespace Engine.Bundles;

/// <summary>
/// The memory small bundle files are read into and held in while their bundle is open: slices of a power-of-two
/// size carved from 2 MiB chunks that the system is asked to back with huge pages. A cache holds hundreds of
/// bundles at once, and the system's copy of each file into held memory of ordinary 4 KiB pages spends much of its
/// time walking page tables for pages that have left the translation caches; one entry covers a whole chunk. A
/// slice given back is the next one lent (its lines are the likeliest to still be in the processor's caches). What
/// is held is bounded by what was lent at once: a chunk with nothing lent is kept for the next files (a cache
/// that lets all its bundles go and opens them again reuses its chunks instead of faulting in new memory), and
/// let go to the collector once it has stood idle for a while, one of each size excepted. Process memory like the
/// shared array pool: it holds no bundle, only free room; thread-safe.
/// </summary>
internal sealed class BundleBuffers
{
    public static readonly BundleBuffers Shared = new();

    private const int SmallestShift = 12; // 4 KiB
    private const int LargestShift = 20; // 1 MiB: the largest file read whole
    private const int ChunkShift = 21; // 2 MiB, the size of a huge page
    private const int ChunkBytes = 1 << ChunkShift;
    private const int HugePageAdvice = 14; // MADV_HUGEPAGE

    // How long a chunk with nothing lent is kept before it is let go.
    private const long IdleMilliseconds = 10_000;

    private static bool _advise = OperatingSystem.IsLinux();

    private readonly SizeClass[] _classes = Enumerable.Range(SmallestShift, LargestShift - SmallestShift + 1).Select(static s => new SizeClass(s)).ToArray();

    public BundleBuffers() => _ = new Trimmer(this);

    /// <summary>The largest slice lent.</summary>
    public const int MaxBytes = 1 << LargestShift;

    /// <summary>A slice of at least <paramref name="bytes"/> (at most <see cref="MaxBytes"/>).</summary>
    public BundleBuffer Rent(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, MaxBytes);
        return ClassOf(bytes).Rent();
    }

    /// <summary>Takes a lent slice back; each slice once.</summary>
    public void Return(BundleBuffer buffer) => ((Chunk)buffer.Chunk).Owner.Return((Chunk)buffer.Chunk, buffer.Slice);

    /// <summary>Lets go of the chunks idle for at least <paramref name="idleMilliseconds"/> (one of each size excepted).</summary>
    internal void Trim(long idleMilliseconds = IdleMilliseconds)
    {
        foreach (var sizeClass in _classes) sizeClass.Trim(Environment.TickCount64, idleMilliseconds);
    }

    /// <summary>The chunks held for slices of <paramref name="bytes"/>, lent or not (for tests).</summary>
    internal int ChunksFor(int bytes)
    {
        var sizeClass = ClassOf(bytes);
        lock (sizeClass.Gate) return sizeClass.Chunks.Count;
    }

    private SizeClass ClassOf(int bytes) =>
        _classes[bytes <= 1 << SmallestShift ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)bytes - 1) - SmallestShift];

    private sealed class SizeClass(int shift)
    {
        public readonly List<Chunk> Chunks = new();
        // Taken twice by every open of a small file: the managed lock's uncontended path is the cheapest.
        public readonly Lock Gate = new();
        private Chunk? _recent;

        public BundleBuffer Rent()
        {
            lock (Gate)
            {
                var chunk = _recent is { FreeCount: > 0 } ? _recent : null;
                for (var i = Chunks.Count - 1; chunk is null && i >= 0; i--)
                    if (Chunks[i].FreeCount > 0) chunk = Chunks[i];
                if (chunk is null)
                {
                    chunk = new Chunk(this, shift);
                    Chunks.Add(chunk);
                }
                _recent = chunk;
                var slice = chunk.Free[--chunk.FreeCount];
                return new BundleBuffer(chunk.Array, chunk.Start + (slice << shift), 1 << shift, chunk, slice);
            }
        }

        public void Return(Chunk chunk, int slice)
        {
            lock (Gate)
            {
                chunk.Free[chunk.FreeCount++] = slice;
                _recent = chunk;
                if (chunk.IsIdle) chunk.IdleSince = Environment.TickCount64;
            }
        }

        public void Trim(long now, long idleMilliseconds)
        {
            lock (Gate)
            {
                // One idle chunk stays for the next file: the one last used when it is idle, else the first.
                var keep = _recent is { IsIdle: true } ? _recent : Chunks.Find(static c => c.IsIdle);
                Chunks.RemoveAll(c => c.IsIdle && c != keep && now - c.IdleSince >= idleMilliseconds);
            }
        }
    }

    /// <summary>Trims the buffers after every full collection, as the shared array pool trims itself.</summary>
    private sealed class Trimmer(BundleBuffers buffers)
    {
        ~Trimmer()
        {
            if (Environment.HasShutdownStarted) return;
            buffers.Trim();
            GC.ReRegisterForFinalize(this);
        }
    }

    private sealed class Chunk
    {
        public readonly SizeClass Owner;
        public readonly byte[] Array;
        public readonly int Start;
        public readonly int Slices;
        public readonly int[] Free;
        public int FreeCount;
        public long IdleSince;

        public bool IsIdle => FreeCount == Slices;

        public Chunk(SizeClass owner, int shift)
        {
            Owner = owner;
            // Pinned, so that the advice stays with the chunk; twice the size, so that a whole aligned huge page lies
            // inside. Not cleared: a file's bytes overwrite what they use, and nothing reads past them.
            Array = GC.AllocateUninitializedArray<byte>(2 * ChunkBytes, pinned: true);
            var address = (long)Marshal.UnsafeAddrOfPinnedArrayElement(Array, 0);
            Start = (int)(((address + ChunkBytes - 1) & ~(long)(ChunkBytes - 1)) - address);
            Advise(address + Start);
            Slices = ChunkBytes >> shift;
            Free = new int[Slices];
            // Lent from the start of the chunk up.
            for (var i = 0; i < Slices; i++) Free[i] = Slices - 1 - i;
            FreeCount = Slices;
        }
    }

    private static void Advise(long address)
    {
        if (!_advise) return;
        try
        {
            // A refusal (no huge pages here) leaves ordinary pages: the same bytes, only slower to reach.
            _ = Madvise((nint)address, ChunkBytes, HugePageAdvice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _advise = false;
        }
    }

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int Madvise(nint address, nuint length, int advice);
}
