namespace GameHost.BattleLogic.PathFinding;

public sealed partial class AStarFind
{
    private readonly SearchGrid _grid = new();

    /// <summary>
    /// The search's copy of the grid, one row and column of blocked cells around it, and its per-cell state,
    /// one table per field so that the neighbours of a cell lie in three short runs of each: closed / blocked /
    /// open node, cost of entering, G of the node, predecessor, and what the map says of the cell (its id and
    /// coordinates, the extra cost of unit queries). Made again when the map or the counts change; between
    /// queries only the cells the last query touched are set back.
    /// </summary>
    private sealed class SearchGrid
    {
        public const int Closed = -1;
        public const int Blocked = -2;

        // The neighbours' runs are read four cells at a time, so the tables read that way run on past the end.
        public const int ReadPast = 4;

        /// <summary>
        /// 0 untouched, <see cref="Closed"/>, <see cref="Blocked"/> (missing, an obstacle, the border) or the pool
        /// key of the cell's open node.
        /// </summary>
        public int[] State = new int[4 + ReadPast];
        /// <summary>The cost of entering the cell.</summary>
        public float[] Enter = new float[4 + ReadPast];
        /// <summary>G of the cell's node.</summary>
        public float[] G = new float[4 + ReadPast];
        /// <summary>The extra cost a unit's query adds for the cell.</summary>
        public int[] Extra = new int[4 + ReadPast];
        public int[] Pre = new int[4];
        /// <summary>Per cell: x in the low 16 bits, z in the high.</summary>
        public int[] Coordinates = new int[4];
        /// <summary>Per cell: its id on the map, −1 on the border.</summary>
        public int[] Ids = [-1, -1, -1, -1];
        /// <summary>Cells from one column to the next (the map's rows and the border's two).</summary>
        public int Stride = 2;

        private MapData? _map;
        private int _version = -1;
        private int _xCount;
        private int _zCount;

        /// <summary>Makes the grid again when the map or the counts changed; true when it did.</summary>
        public bool Follow(MapData map, int xCount, int zCount, Dictionary<int, int> extraCosts)
        {
            if (ReferenceEquals(map, _map) && map.Version == _version && xCount == _xCount && zCount == _zCount) return false;
            _map = map;
            _version = map.Version;
            _xCount = Math.Max(0, xCount);
            _zCount = Math.Max(0, zCount);
            Stride = _zCount + 2;
            var size = (_xCount + 2) * Stride;
            State = new int[size + ReadPast];
            Enter = new float[size + ReadPast];
            G = new float[size + ReadPast];
            Extra = new int[size + ReadPast];
            Pre = new int[size];
            Coordinates = new int[size];
            Ids = new int[size];
            Array.Fill(Ids, -1);
            var enter = map.EnterCosts;
            for (var x = 0; x < _xCount; x++)
            for (var z = 0; z < _zCount; z++)
            {
                var id = x * _zCount + z;
                var at = (x + 1) * Stride + z + 1;
                Ids[at] = id;
                Coordinates[at] = x | (z << 16);
                Enter[at] = id < enter.Length && enter[id] != MapData.Blocked ? enter[id] : 0;
            }
            for (var at = 0; at < size; at++) State[at] = BaseState(at);
            Array.Fill(State, Blocked, size, ReadPast);
            SetExtraCosts(extraCosts);
            return true;
        }

        /// <summary>The cell of a map id, or −1 when the id lies outside the grid.</summary>
        public int Find(int id)
        {
            if (_zCount == 0 || (uint)id >= (uint)(_xCount * _zCount)) return -1;
            return (id / _zCount + 1) * Stride + id % _zCount + 1;
        }

        /// <summary>Sets a cell back to what the map says of it: blocked, or untouched.</summary>
        public void Reopen(int at) => State[at] = BaseState(at);

        public void SetExtraCosts(Dictionary<int, int> costs)
        {
            Array.Clear(Extra);
            foreach (var (id, cost) in costs)
            {
                var at = Find(id);
                if (at >= 0) Extra[at] = cost;
            }
        }

        private int BaseState(int at)
        {
            var id = Ids[at];
            var enter = _map!.EnterCosts;
            return id >= 0 && id < enter.Length && enter[id] != MapData.Blocked ? 0 : Blocked;
        }
    }
}
