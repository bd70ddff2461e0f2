using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace GameHost.BattleLogic.PathFinding;

public sealed partial class AStarFind
{
    private readonly int[] _offsets = new int[8];
    private readonly float[] _expansionValues = new float[48];
    private int[] _heuristicX = [];
    private int[] _heuristicZ = [];

    /// <summary>
    /// The expansion loop from the (closed) start cell: returns the end cell once it is taken from the open
    /// set, or −1 when the open set runs dry. Everything the loop touches is held in locals: this is the
    /// whole search's time, and fields would be read again after every store.
    /// </summary>
    private int Search(int start, int end, int[]? extraCosts)
    {
        ref var state = ref MemoryMarshal.GetArrayDataReference(_grid.State);
        ref var enter = ref MemoryMarshal.GetArrayDataReference(_grid.Enter);
        ref var gs = ref MemoryMarshal.GetArrayDataReference(_grid.G);
        ref var pres = ref MemoryMarshal.GetArrayDataReference(_grid.Pre);
        ref var coordinates = ref MemoryMarshal.GetArrayDataReference(_grid.Coordinates);
        ref var extra = ref MemoryMarshal.GetArrayDataReference(extraCosts ?? _grid.Extra);
        var withExtra = extraCosts is not null;
        ref var pool = ref MemoryMarshal.GetArrayDataReference(_pool);
        ref var heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        ref var items = ref MemoryMarshal.GetArrayDataReference(_items);
        ref var heads = ref MemoryMarshal.GetArrayDataReference(_bandHead);
        ref var order = ref MemoryMarshal.GetReference(RunOrder);
        ref var slot = ref MemoryMarshal.GetReference(StepSlot);
        int stride = _grid.Stride, pre = preCost, toX = endX, toZ = endZ;
        var offsets = _offsets;
        for (var j = 0; j < 8; j++) offsets[j] = StepX[j] * stride + StepZ[j];
        ref var offset = ref MemoryMarshal.GetArrayDataReference(offsets);
        // Per lane of a run of cells z − 1, z, z + 1, z + 2: the step's weight in the columns beside and in the
        // cell's own (where z itself is the expanded cell, and z + 2 is never a neighbour), and the z offsets.
        var diagonal = gradient;
        var besideWeight = Vector128.Create(diagonal, 1f, diagonal, 1f);
        var ownWeight = Vector128.Create(1f, 1f, 1f, 1f);
        // The heuristic's two terms by bordered column and row, preCost × |end − x| and preCost × |end − z|: their
        // sum is preCost × (|end x − x| + |end z − z|) in the same wrapping integer arithmetic.
        var columns = _grid.State.Length / stride;
        if (_heuristicX.Length < columns) _heuristicX = new int[columns];
        if (_heuristicZ.Length < stride + SearchGrid.ReadPast) _heuristicZ = new int[stride + SearchGrid.ReadPast];
        for (var c = 0; c < columns; c++) _heuristicX[c] = pre * Math.Abs(toX - (c - 1));
        for (var r = 0; r < stride + SearchGrid.ReadPast; r++) _heuristicZ[r] = pre * Math.Abs(toZ - (r - 1));
        ref var heuristicX = ref MemoryMarshal.GetArrayDataReference(_heuristicX);
        ref var heuristicZ = ref MemoryMarshal.GetArrayDataReference(_heuristicZ);
        // Per expansion, the four lanes of each run for: G of a new node, its cost, G of a relaxed node, its cost.
        ref var value = ref MemoryMarshal.GetArrayDataReference(_expansionValues);

        var key = curCacheIndex;
        int poolLength = _pool.Length, heapLength = _heap.Length, itemLength = _items.Length;
        int heapCount = 0, itemCount = 0, open = 0, band = -1, lowest = Bands, highest = -1;
        var cell = start;
        var found = -1;
        var heapMode = false;
        Unsafe.Add(ref gs, start) = 0f;

        while (true)
        {
            // Expand the cell. Its neighbours are three runs of four cells (z − 1 … z + 2) in the columns
            // x − 1, x + 1 and x; every cell of the map has all of them in the bordered grid, and the tables
            // read this way run past their end. All eight steps are worked out at once, then only the new
            // nodes and the relaxed ones take a branch: closed, blocked and not-cheaper neighbours none.
            var xz = Unsafe.Add(ref coordinates, cell);
            int x = xz & 0xFFFF, z = xz >>> 16;
            var g = Vector128.Create(Unsafe.Add(ref gs, cell));
            uint fresh = 0, relax = 0;
            for (var run = 0; run < 3; run++)
            {
                var first = cell + (run == 0 ? -stride : run == 1 ? stride : 0) - 1;
                var states = Vector128.LoadUnsafe(ref state, (nuint)first);
                var weight = run == 2 ? ownWeight : besideWeight;
                var e = withExtra ? Vector128.ConvertToSingle(Vector128.LoadUnsafe(ref extra, (nuint)first)) : Vector128<float>.Zero;
                var step = g + Vector128.LoadUnsafe(ref enter, (nuint)first) * weight;
                var h = Vector128.ConvertToSingle(Vector128.Create(Unsafe.Add(ref heuristicX, x + (run == 0 ? 0 : run == 1 ? 2 : 1)))
                                              + Vector128.LoadUnsafe(ref heuristicZ, (nuint)z));
                // A new node's G leaves the extra cost out, its cost takes it in; a relaxed node's G takes it in.
                var candidate = e + step;
                step.StoreUnsafe(ref value, (nuint)(run * 4));
                (e + (step + h)).StoreUnsafe(ref value, (nuint)(12 + run * 4));
                candidate.StoreUnsafe(ref value, (nuint)(24 + run * 4));
                (candidate + h).StoreUnsafe(ref value, (nuint)(36 + run * 4));
                var isFresh = Vector128.Equals(states, Vector128<int>.Zero).ExtractMostSignificantBits();
                var isOpen = Vector128.GreaterThan(states, Vector128<int>.Zero).ExtractMostSignificantBits();
                var cheaper = Vector128.LessThan(candidate, Vector128.LoadUnsafe(ref gs, (nuint)first)).ExtractMostSignificantBits();
                fresh |= RunBits(isFresh, run, ref order);
                relax |= RunBits(isOpen & cheaper, run, ref order);
            }

            // New nodes in visiting order, which hands out their keys as the neighbour rule does.
            while (fresh != 0)
            {
                var j = BitOperations.TrailingZeroCount(fresh);
                fresh &= fresh - 1;
                var n = cell + Unsafe.Add(ref offset, j);
                if (cell == start && gridUses[_grid.Ids[n]] >= 0)
                {
                    // A neighbour of the start held by any unit is closed for this query.
                    Unsafe.Add(ref state, n) = SearchGrid.Closed;
                    _closedWithoutNode.Add(n);
                    continue;
                }
                var lane = Unsafe.Add(ref slot, j);
                var cost = Unsafe.Add(ref value, 12 + lane);
                if (++key == poolLength)
                {
                    Array.Resize(ref _pool, poolLength * 2);
                    pool = ref MemoryMarshal.GetArrayDataReference(_pool);
                    poolLength = _pool.Length;
                }
                var bits = Sortable(cost);
                ref var entry = ref Unsafe.Add(ref pool, key);
                entry.Cell = n;
                entry.Cost = bits;
                Unsafe.Add(ref state, n) = key;
                Unsafe.Add(ref pres, n) = cell;
                Unsafe.Add(ref gs, n) = Unsafe.Add(ref value, lane);
                open++;
                var b = BandOf(cost);
                if (b <= band)
                {
                    if (heapCount == heapLength) heap = ref Grow(ref _heap, ref heapLength);
                    Enter(ref heap, ref heapCount, ref heapMode, ((ulong)bits << 32) | (uint)key);
                }
                else
                {
                    if (itemCount == itemLength) items = ref Grow(ref _items, ref itemLength);
                    Wait(ref items, ref heads, itemCount++, b, key, bits);
                    if (b > highest) highest = b;
                    if (b < lowest) lowest = b;
                }
            }
            // Open nodes reached more cheaply (the extra cost enters the compared and stored G here but not
            // when a node is first opened; paths depend on that, so it stays). None of them is one of the new
            // nodes, so their order is free.
            while (relax != 0)
            {
                var j = BitOperations.TrailingZeroCount(relax);
                relax &= relax - 1;
                var n = cell + Unsafe.Add(ref offset, j);
                var lane = Unsafe.Add(ref slot, j);
                var cost = Unsafe.Add(ref value, 36 + lane);
                Unsafe.Add(ref pres, n) = cell;
                Unsafe.Add(ref gs, n) = Unsafe.Add(ref value, 24 + lane);
                var nodeKey = Unsafe.Add(ref state, n);
                var bits = Sortable(cost);
                Unsafe.Add(ref pool, nodeKey).Cost = bits;
                var b = BandOf(cost);
                if (b <= band)
                {
                    if (heapCount == heapLength) heap = ref Grow(ref _heap, ref heapLength);
                    Enter(ref heap, ref heapCount, ref heapMode, ((ulong)bits << 32) | (uint)nodeKey);
                }
                else
                {
                    if (itemCount == itemLength) items = ref Grow(ref _items, ref itemLength);
                    Wait(ref items, ref heads, itemCount++, b, nodeKey, bits);
                    if (b > highest) highest = b;
                    if (b < lowest) lowest = b;
                }
            }

            // The next node: the open set's least (cost, key).
            if (open == 0) break;
            while (true)
            {
                if (heapCount == 0)
                {
                    // Open nodes remain, so a later band holds the current entry of one of them.
                    int i;
                    do i = Unsafe.Add(ref heads, ++band);
                    while (i < 0);
                    Unsafe.Add(ref heads, band) = -1;
                    for (; i >= 0; i = Unsafe.Add(ref items, i).Next)
                    {
                        ref var item = ref Unsafe.Add(ref items, i);
                        var k = item.Key;
                        var bits = item.Cost;
                        // Closed since, or relaxed: the node's current entry is elsewhere.
                        if (Unsafe.Add(ref pool, k).Cost != bits) continue;
                        if (heapCount == heapLength) heap = ref Grow(ref _heap, ref heapLength);
                        Enter(ref heap, ref heapCount, ref heapMode, ((ulong)bits << 32) | (uint)k);
                    }
                    continue;
                }
                ulong top;
                if (!heapMode) top = Unsafe.Add(ref heap, --heapCount);
                else
                {
                    top = heap;
                    var last = Unsafe.Add(ref heap, --heapCount);
                    if (heapCount > 0) Down(ref heap, heapCount, last);
                    else heapMode = false;
                }
                ref var taken = ref Unsafe.Add(ref pool, (int)top);
                if (taken.Cost != (uint)(top >> 32)) continue;
                taken.Cost = ClosedCost;
                cell = taken.Cell;
                break;
            }
            open--;
            Unsafe.Add(ref state, cell) = SearchGrid.Closed;
            if (cell == end)
            {
                found = cell;
                break;
            }
        }
        findCount = found < 0 ? 0 : open + 1;
        curCacheIndex = key;
        _lastCacheIndex = key;
        _lowestWaiting = lowest;
        _highestWaiting = highest;
        return found;
    }

    // The 8 neighbours in the order the search visits them (the order decides ties): x − 1 with z, z + 1,
    // z − 1; x + 1 with z, z + 1, z − 1; then z + 1 and z − 1 in the same column.
    private static ReadOnlySpan<int> StepX => [-1, -1, -1, 1, 1, 1, 0, 0];
    private static ReadOnlySpan<int> StepZ => [0, 1, -1, 0, 1, -1, 1, -1];
    // Where each of them stands in the three runs of four lanes (z − 1, z, z + 1, z + 2) of an expansion.
    private static ReadOnlySpan<byte> StepSlot => [1, 2, 0, 5, 6, 4, 10, 8];

    // Lane bits of a run (z − 1, z, z + 1 as bits 0, 1, 2) put into visiting order (z, z + 1, z − 1).
    private static ReadOnlySpan<byte> RunOrder => [0, 4, 1, 5, 2, 6, 3, 7];

    /// <summary>A run's lane bits as the bits of its neighbours in visiting order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint RunBits(uint lanes, int run, ref byte order) =>
        run < 2
            ? (uint)Unsafe.Add(ref order, (int)(lanes & 7)) << (3 * run)
            : ((lanes & 4) << 4) | ((lanes & 1) << 7);
}
