using System.Runtime.InteropServices;

namespace Engine.Bundles;

/// <summary>
/// The memory small bundle files are read into and held in while their bundle is open: slices of a power-of-two
/// size carved from 2 MiB chunks that the system is asked to back with huge pages. A cache holds hundreds of
/// bundles at once, and the system's copy of each file into held memory of ordinary 4 KiB pages spends much of its
/// time walking page tables for pages that have left the translation caches; one entry covers a whole chunk. A
/// slice given back is the next one lent to the thread that rented it (its lines are the likeliest to still be in
/// that processor's caches), wherever it was given back. What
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

    private readonly SizeClass[] _classes;

    // Free lists per size: a power of two, at least one per processor, that a thread's id picks from.
    private static int Homes => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Environment.ProcessorCount, 1, 64));

    public BundleBuffers() : this(Homes)
    {
    }

    /// <summary>Buffers with that many free lists per size (a power of two; for tests).</summary>
    internal BundleBuffers(int homes)
    {
        if (homes <= 0 || (homes & (homes - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(homes));
        _classes = Enumerable.Range(SmallestShift, LargestShift - SmallestShift + 1).Select(s => new SizeClass(s, homes)).ToArray();
        _ = new Trimmer(this);
    }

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
    public void Return(BundleBuffer buffer) => ClassOf(buffer.Capacity).Return((Chunk)buffer.Chunk, buffer.Slice, buffer.Home);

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

    /// <summary>
    /// The slices of one size. A slice given back goes to the free list of the thread that rented it, the one whose
    /// processor the file's bytes were written from, and that thread's next file takes it first: bundles opened on
    /// workers and let go on the main thread still read into lines warm in the worker's own cache, and the workers
    /// renting at once each take a lock of their own. A thread whose list is empty takes room no list holds, then room
    /// another thread's list holds; a new chunk is made only when every slice is lent.
    /// </summary>
    private sealed class SizeClass
    {
        public readonly List<Chunk> Chunks = new();
        // Guards the chunks, the room no list holds, and trimming (which takes every list's lock after it).
        public readonly Lock Gate = new();
        private readonly int _shift;
        private readonly Home[] _homes;
        // Counts the trims: a slice given back is stamped with it, so that a trim tells a chunk used since the last one
        // without a clock read on every return. Read without the gate; a stale value only keeps a chunk longer.
        private int _epoch = 1;
        // Slices in the chunks' own free lists (never lent yet), so that a miss skips the chunks when there are none.
        private int _loose;

        public SizeClass(int shift, int homes)
        {
            _shift = shift;
            _homes = new Home[homes];
            for (var i = 0; i < homes; i++) _homes[i] = new Home();
        }

        public BundleBuffer Rent()
        {
            var index = Environment.CurrentManagedThreadId & (_homes.Length - 1);
            var home = _homes[index];
            Chunk? chunk;
            int slice;
            lock (home) home.TryTake(out chunk, out slice);
            if (chunk is null) (chunk, slice) = RentElsewhere(index);
            return new BundleBuffer(chunk.Array, chunk.Start + (slice << _shift), 1 << _shift, chunk, slice, index);
        }

        private (Chunk Chunk, int Slice) RentElsewhere(int index)
        {
            lock (Gate)
            {
                if (_loose > 0)
                    for (var i = Chunks.Count - 1; i >= 0; i--)
                        if (Chunks[i].FreeCount > 0)
                        {
                            _loose--;
                            return (Chunks[i], Chunks[i].Free[--Chunks[i].FreeCount]);
                        }
                // Half of the first other list found, the slices given back longest ago (the others' warm ones stay
                // with them): a thread that reads more files than it did last time steals once, not at every file.
                var own = _homes[index];
                for (var i = 1; i < _homes.Length; i++)
                {
                    var other = _homes[(index + i) & (_homes.Length - 1)];
                    lock (other)
                        lock (own)
                            if (other.MoveOldestHalf(own) > 0 && own.TryTake(out var taken, out var slice))
                                return (taken, slice);
                }
                var chunk = new Chunk(_shift, _epoch);
                Chunks.Add(chunk);
                _loose += chunk.FreeCount - 1;
                return (chunk, chunk.Free[--chunk.FreeCount]);
            }
        }

        public void Return(Chunk chunk, int slice, int home)
        {
            var into = _homes[home];
            var epoch = Volatile.Read(ref _epoch);
            lock (into) into.Add(chunk, slice, epoch);
        }

        public void Trim(long now, long idleMilliseconds)
        {
            lock (Gate)
            {
                foreach (var home in _homes) Monitor.Enter(home);
                try
                {
                    foreach (var chunk in Chunks)
                    {
                        chunk.FreeSeen = chunk.FreeCount;
                        chunk.SeenEpoch = chunk.MadeEpoch;
                    }
                    foreach (var home in _homes) home.Tally();
                    // An idle chunk's clock starts at the first trim that sees it idle with nothing given back since:
                    // it may have been idle longer, never shorter.
                    Chunk? keep = null;
                    foreach (var chunk in Chunks)
                    {
                        if (!chunk.IsIdle)
                        {
                            chunk.IdleSince = -1;
                            continue;
                        }
                        if (chunk.IdleSince < 0 || chunk.IdleEpoch != chunk.SeenEpoch)
                        {
                            chunk.IdleSince = now;
                            chunk.IdleEpoch = chunk.SeenEpoch;
                        }
                        // One idle chunk stays for the next file: the one used last.
                        if (keep is null || chunk.SeenEpoch >= keep.SeenEpoch) keep = chunk;
                    }
                    foreach (var chunk in Chunks)
                        chunk.Dropped = chunk.IsIdle && chunk != keep && now - chunk.IdleSince >= idleMilliseconds;
                    foreach (var home in _homes) home.RemoveDropped();
                    Chunks.RemoveAll(static c => c.Dropped);
                    _loose = 0;
                    foreach (var chunk in Chunks) _loose += chunk.FreeCount;
                    _epoch++;
                }
                finally
                {
                    foreach (var home in _homes) Monitor.Exit(home);
                }
            }
        }
    }

    /// <summary>One thread's (or a few threads') free slices of one size, the last given back on top.</summary>
    private sealed class Home
    {
        private Entry[] _entries = new Entry[8];
        private int _count;
        // Keeps two lists' locks and counts off one cache line: the workers renting at once each write their own.
#pragma warning disable CS0169 // room, never read
        private Padding _padding;
#pragma warning restore CS0169

        private readonly record struct Entry(Chunk Chunk, int Slice, int Epoch);

        public bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Chunk? chunk, out int slice)
        {
            if (_count == 0)
            {
                chunk = null;
                slice = 0;
                return false;
            }
            var entry = _entries[--_count];
            _entries[_count] = default;
            chunk = entry.Chunk;
            slice = entry.Slice;
            return true;
        }

        public void Add(Chunk chunk, int slice, int epoch)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            _entries[_count++] = new Entry(chunk, slice, epoch);
        }

        /// <summary>Moves the older half (at least one) of these slices to <paramref name="into"/>; how many moved.</summary>
        public int MoveOldestHalf(Home into)
        {
            var moved = (_count + 1) / 2;
            for (var i = 0; i < moved; i++)
            {
                var (chunk, slice, epoch) = _entries[i];
                into.Add(chunk, slice, epoch);
            }
            Array.Copy(_entries, moved, _entries, 0, _count - moved);
            Array.Clear(_entries, _count - moved, moved);
            _count -= moved;
            return moved;
        }

        public void Tally()
        {
            for (var i = 0; i < _count; i++)
            {
                var (chunk, _, epoch) = _entries[i];
                chunk.FreeSeen++;
                if (epoch > chunk.SeenEpoch) chunk.SeenEpoch = epoch;
            }
        }

        public void RemoveDropped()
        {
            var kept = 0;
            for (var i = 0; i < _count; i++)
                if (!_entries[i].Chunk.Dropped) _entries[kept++] = _entries[i];
            Array.Clear(_entries, kept, _count - kept);
            _count = kept;
        }

        [System.Runtime.CompilerServices.InlineArray(16)]
        private struct Padding
        {
            private long _first;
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
        public readonly byte[] Array;
        public readonly int Start;
        public readonly int Slices;
        // The slices never lent yet (those given back are in the threads' lists).
        public readonly int[] Free;
        public int FreeCount;
        public readonly int MadeEpoch;
        // A trim's tally (under every lock): free slices found, the last trim count a slice was given back in.
        public int FreeSeen;
        public int SeenEpoch;
        public long IdleSince = -1;
        public int IdleEpoch;
        public bool Dropped;

        public bool IsIdle => FreeSeen == Slices;

        public Chunk(int shift, int epoch)
        {
            MadeEpoch = epoch;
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
