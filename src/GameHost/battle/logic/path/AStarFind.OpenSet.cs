using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GameHost.BattleLogic.PathFinding;

/// <remarks>
/// The open set. Entries are (cost, pool key) packed into one number that orders like that pair: the cost's
/// bits made to sort as unsigned integers, then the key, so the least entry is the node the plain scan picks
/// (least cost; among equals the first inserted). Costs are cut into bands (an eighth of a unit each). Only
/// the lowest band's entries are ordered, in a small set; the others wait, unordered, in one list per band
/// and join the set when their band becomes the lowest. Every entry in the set then costs less than every
/// waiting one, so the set's least entry is the least of all whatever costs arrive (one in or below the
/// lowest band joins the set at once). The set is a run sorted from greatest to least, whose least is taken
/// from its end at no cost, and a binary heap once it grows past <see cref="RunLimit"/>.
/// A node's current cost is kept with its pool entry: an entry whose cost no longer matches (the node was
/// relaxed since, or closed) is dropped when its band is taken up, or skipped when it surfaces.
/// </remarks>
public sealed partial class AStarFind
{
    private const float BandsPerUnit = 8f;
    private const int RunLimit = 96;
    private const int Bands = 32768;
    // The cost of a closed node's pool entry: no real cost packs to it (only a NaN would).
    private const uint ClosedCost = 0;

    /// <summary>One pool record: the cell of the node and the packed cost of its current open-set entry.</summary>
    private struct PoolEntry
    {
        public int Cell;
        public uint Cost;
    }

    private struct BandItem
    {
        public int Key;
        /// <summary>The packed cost the key waits with: still its node's current one, or the item is stale.</summary>
        public uint Cost;
        public int Next;
    }

    private ulong[] _heap = new ulong[256];
    private BandItem[] _items = new BandItem[4096];
    private readonly int[] _bandHead = NewBandHeads();
    // The bands a query started lists in, to set back at the next one.
    private int _lowestWaiting = Bands;
    private int _highestWaiting = -1;

    /// <summary>Forgets the last query's waiting lists.</summary>
    private void ClearOpenSet()
    {
        if (_highestWaiting >= _lowestWaiting) Array.Fill(_bandHead, -1, _lowestWaiting, _highestWaiting - _lowestWaiting + 1);
        _lowestWaiting = Bands;
        _highestWaiting = -1;
    }

    /// <summary>A cost's bits made to sort as unsigned integers in the order floats compare (−0 and 0 alike).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Sortable(float cost)
    {
        var bits = BitConverter.SingleToUInt32Bits(cost);
        if (bits == 0x8000_0000u) bits = 0;
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    /// <summary>The band of a cost: never decreasing with the cost; below 0 is band 0, above the last the last.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BandOf(float cost)
    {
        var scaled = cost * BandsPerUnit;
        // Comparisons first: they hold for infinities too, and NaN never arises.
        if (!(scaled < Bands - 1)) return Bands - 1;
        return scaled < 0 ? 0 : (int)scaled;
    }

    /// <summary>Puts a key on its band's list (at the front: the list's order does not matter).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Wait(ref BandItem items, ref int heads, int i, int band, int key, uint cost)
    {
        ref var item = ref Unsafe.Add(ref items, i);
        ref var head = ref Unsafe.Add(ref heads, band);
        item.Key = key;
        item.Cost = cost;
        item.Next = head;
        head = i;
    }

    /// <summary>
    /// Enters an entry into the lowest band's set: while it holds few, a run sorted from greatest to least
    /// (its least taken from the end at no cost; new nodes arrive mostly in order, so an entry rarely moves far);
    /// past <see cref="RunLimit"/> entries, a binary heap, which the run turned around already is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Enter(ref ulong set, ref int count, ref bool heapMode, ulong entry)
    {
        if (!heapMode && count >= RunLimit)
        {
            MemoryMarshal.CreateSpan(ref set, count).Reverse();
            heapMode = true;
        }
        if (heapMode)
        {
            Up(ref set, count++, entry);
            return;
        }
        var i = count++;
        while (i > 0)
        {
            var before = Unsafe.Add(ref set, i - 1);
            if (before >= entry) break;
            Unsafe.Add(ref set, i) = before;
            i--;
        }
        Unsafe.Add(ref set, i) = entry;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Up(ref ulong heap, int i, ulong entry)
    {
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = Unsafe.Add(ref heap, parent);
            if (p <= entry) break;
            Unsafe.Add(ref heap, i) = p;
            i = parent;
        }
        Unsafe.Add(ref heap, i) = entry;
    }

    /// <summary>
    /// Refills the root after a pop: the hole goes down to a leaf along the lesser children (a comparison
    /// whose outcome feeds an index, not a branch), then the last entry rises from there, mostly a step or two.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Down(ref ulong heap, int count, ulong entry)
    {
        var i = 0;
        var child = 1;
        while (child + 1 < count)
        {
            child += Unsafe.Add(ref heap, child + 1) < Unsafe.Add(ref heap, child) ? 1 : 0;
            Unsafe.Add(ref heap, i) = Unsafe.Add(ref heap, child);
            i = child;
            child = 2 * i + 1;
        }
        if (child < count)
        {
            Unsafe.Add(ref heap, i) = Unsafe.Add(ref heap, child);
            i = child;
        }
        Up(ref heap, i, entry);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ref T Grow<T>(ref T[] array, scoped ref int length)
    {
        Array.Resize(ref array, array.Length * 2);
        length = array.Length;
        return ref MemoryMarshal.GetArrayDataReference(array);
    }

    private static int[] NewBandHeads()
    {
        var heads = new int[Bands];
        Array.Fill(heads, -1);
        return heads;
    }
}
