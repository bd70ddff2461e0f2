public sealed partial class AStarFind
{
    /// <summary>The search's open set: the pool keys and cells of the open nodes, least cost first.</summary>
    /// <remarks>
    /// The heap holds (cost, key) entries and never moves an entry when a node's cost changes: the changed node
    /// gets a new entry and the old one is skipped when it surfaces (its cost no longer matches, or the node is
    /// closed). Sifting then reads and writes only the heap's own small array.
    /// </remarks>
    private sealed class OpenSet
    {

        // A binary heap of (cost, key, cell) packed into one number that orders like (cost, key): the cost's
        // bits made to sort as unsigned integers, then the pool key less 2 (the start, key 1, is never open; a
        // query opens each cell at most once, so keys stay below 65,538), then the cell id.
        private ulong[] _heap = new ulong[1024];
        private int _heapCount;
        private int _open;

        /// <summary>Nodes open now.</summary>
        public int Count => _open;

        public void Clear()
        {
            _heapCount = 0;
            _open = 0;
        }

        public void Add(float cost, int key, int cell)
        {
            _open++;
            Push(cost, key, cell);
        }

        /// <summary>Enters a node whose cost changed (either way: extra costs may be negative).</summary>
        public void Push(float cost, int key, int cell)
        {
            if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
            Up(_heapCount++, Pack(cost, key, cell));
        }

        /// <summary>Takes out the open node of least cost, the first inserted among equals; returns its cell.</summary>
        public int Pop(CellState[] cells, out int key)
        {
            while (true)
            {
                var top = _heap[0];
                var last = _heap[--_heapCount];
                if (_heapCount > 0) Down(last);
                var cell = (int)(top & 0xFFFF);
                key = (int)((top >> 16) & 0xFFFF) + 2;
                // Stale: the node was closed through an earlier entry, or its cost has changed since.
                if (cells[cell].State != key || Pack(cells[cell].Cost, key, cell) != top) continue;
                _open--;
                return cell;
            }
        }

        /// <summary>
        /// Costs compare as floats do (−0 and 0 alike; no NaN arises), then keys: the smaller key was inserted first.
        /// </summary>
        private static ulong Pack(float cost, int key, int cell)
        {
            var bits = BitConverter.SingleToUInt32Bits(cost);
            if (bits == 0x8000_0000u) bits = 0;
            bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            return ((ulong)bits << 32) | ((ulong)(uint)(key - 2) << 16) | (uint)cell;
        }
        private void Up(int i, ulong entry)
        {
            var heap = _heap;
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                var p = heap[parent];
                if (p <= entry) break;
                heap[i] = p;
                i = parent;
            }
            heap[i] = entry;
        }

        /// <summary>
        /// Refills the root after a pop: the hole goes down to a leaf along the lesser children (a comparison
        /// whose outcome feeds an index, not a branch), then the last entry rises from there, mostly a step or two.
        /// </summary>
        private void Down(ulong entry)
        {
            var heap = _heap;
            var count = _heapCount;
            var i = 0;
            var child = 1;
            while (child + 1 < count)
            {
                child += heap[child + 1] < heap[child] ? 1 : 0;
                heap[i] = heap[child];
                i = child;
                child = 2 * i + 1;
            }
            if (child < count)
            {
                heap[i] = heap[child];
                i = child;
            }
            Up(i, entry);
        }
    }
}
