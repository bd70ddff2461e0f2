using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The 8-direction A* search over the loaded <see cref="MapData"/>: per-cell entry costs weighted 1 straight
/// and 1.4 diagonal, a Manhattan heuristic scaled by the map's preCost, an extra cost per cell for queries
/// of a unit, and reserved cells next to the start blocked. Nodes are keyed 1, 2, … in the order a search opens
/// them (the pool lists their cells; their state is kept by cell), so a search allocates only when it opens
/// more nodes than any before it.
/// </summary>
/// <remarks>
/// The open set picks the node of least cost and, among equal costs, the one first inserted, which is what a
/// front-to-back scan of an insertion-ordered list with "replace only on a strictly lower cost" picks. Pool
/// keys are handed out in insertion order, so a binary heap keyed on (cost, pool key) makes the same choice
/// at every step in logarithmic time and every path is the one that scan gives.
/// </remarks>
public sealed partial class AStarFind
{
    private const int PoolSize = 14999;

    public MapData MapInfo = new();

    // Per cell in the running query: 0 untouched, Closed, or the pool key of its open node; cells that cannot
    // be entered (missing, obstacles) stay Blocked from one map load to the next. One table for what the
    // search asks first of every neighbour (closed? enterable? open?) keeps that one read and one test.
    private const int Closed = -1;
    private const int Blocked = -2;
    // With it, in one record per cell so that a neighbour check reads one place: the cost of entering the
    // cell, and G, cost, predecessor and coordinates of its node (the pool only lists cells in opening order).
    private readonly CellState[] _cells = new CellState[MapData.MaxCells];
    private int _stateMapVersion = -1;

    internal struct CellState
    {
        public int State;
        public int Enter;
        public float G;
        public float Cost;
        public int Pre;
        // x in the low 16 bits, z in the high: written when the node opens, read when it is expanded.
        public int XZ;
    }

    /// <summary>Per cell: the user holding it, −1 when free.</summary>
    public readonly int[] gridUses = new int[MapData.MaxCells];
    public int findCount;

    /// <summary>The last pool key handed out in the running query.</summary>
    public int curCacheIndex;
    public bool isFourDir;
    public int preCost = 1;
    public readonly Stack<int> pathStack = new();
    public Dictionary<int, Dictionary<int, int>> influenceDic = new();
    public Dictionary<int, int> totalDic = new();
    public int maxXCount;
    public int maxZCount;
    public int startX;
    public int startZ;
    public int endX;
    public int endZ;
    public float gradient = 1.4f;

    // Node k of the pool (keys in opening order, 0 for none) is the cell _pool[k]; the node's own state (G,
    // cost, predecessor) is kept by cell, where the neighbour checks read it.
    private int[] _pool = new int[PoolSize + 1];
    private readonly OpenSet _open = new();
    private readonly int[] _extra = new int[MapData.MaxCells];

    // Cells closed without a node (reserved neighbours of the start) in the last query, to reset next time.
    private readonly List<int> _closedWithoutNode = new(8);
    private int _lastCacheIndex;

    public AStarFind() => Array.Fill(gridUses, -1);

    /// <summary>How many node records the pool holds (it grows when a search needs more).</summary>
    public int PoolCount => _pool.Length - 1;

    /// <summary>Whether the last query closed the cell (expanded it, or blocked it as a held neighbour of the start).</summary>
    public bool IsClosed(int cell) => _cells[CheckCell(cell)].State == Closed;

    /// <summary>Takes the map's column and row counts for the neighbour rule.</summary>
    public void InitMapData()
    {
        maxXCount = MapInfo.maxXCount;
        maxZCount = MapInfo.maxZCount;
    }

    /// <summary>Replaces the extra cost per cell that queries of a unit add.</summary>
    public void SetExtraCosts(Dictionary<int, int> costs)
    {
        totalDic = costs;
        Array.Clear(_extra);
        foreach (var (cell, cost) in costs)
            if ((uint)cell < MapData.MaxCells) _extra[cell] = cost;
    }

    public void SetUseGrid(int grid, int userId) => gridUses[CheckCell(grid)] = userId;

    public void CancelGrid(int grid) => gridUses[CheckCell(grid)] = -1;

    public void CancelUserGrid(int grid, int userId)
    {
        if (gridUses[CheckCell(grid)] == userId) gridUses[grid] = -1;
    }

    public void ClearUseGrid() => Array.Fill(gridUses, -1);

    /// <summary>
    /// One search. The result (also left in <see cref="pathStack"/>) lists the path top first, from the first
    /// step after the start to the end; it is empty when either cell is missing, the end cannot be reached or
    /// start and end are the same cell.
    /// </summary>
    public Stack<int> GetPath(int startId, int endId, int uid, bool isFDir)
    {
        ResetTables();
        isFourDir = isFDir;
        preCost = MapInfo.preCost;
        pathStack.Clear();
        if (!MapInfo.Has(startId) || !MapInfo.Has(endId)) return pathStack;

        var startCell = MapInfo.gridDic[startId];
        var endCell = MapInfo.gridDic[endId];
        startX = startCell.x;
        startZ = startCell.z;
        endX = endCell.x;
        endZ = endCell.z;

        _pool[Take()] = startId;
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        Unsafe.Add(ref cells, startId).State = Closed;
        if (startId == endId) return pathStack;

        var extra = uid != 0 ? _extra : null;
        ExpandStart(startId, startX, startZ, extra);
        var cell = startId;
        while (true)
        {
            findCount = _open.Count;
            if (findCount == 0) return pathStack;
            cell = _open.Pop(_cells, out _);
            Unsafe.Add(ref cells, cell).State = Closed;
            if (cell == endId) break;
            Expand(cell, extra);
        }
        for (var c = cell; c != startId; c = Unsafe.Add(ref cells, c).Pre) pathStack.Push(c);
        return pathStack;
    }

    /// <summary>Sets back exactly the entries the last query changed, instead of all 65,536 of each table.</summary>
    private void ResetTables()
    {
        if (_stateMapVersion != MapInfo.Version)
        {
            var enter = MapInfo.EnterCosts;
            for (var i = 0; i < _cells.Length; i++) _cells[i] = new CellState { State = enter[i] == MapData.Blocked ? Blocked : 0, Enter = enter[i] };
            _stateMapVersion = MapInfo.Version;
            _lastCacheIndex = 0;
            _closedWithoutNode.Clear();
        }
        if (_lastCacheIndex > 0)
        {
            // The start may be an obstacle: it is searched from all the same.
            var start = _pool[1];
            _cells[start].State = _cells[start].Enter == MapData.Blocked ? Blocked : 0;
        }
        for (var k = 2; k <= _lastCacheIndex; k++) _cells[_pool[k]].State = 0;
        foreach (var id in _closedWithoutNode) _cells[id].State = 0;
        _closedWithoutNode.Clear();
        _open.Clear();
        curCacheIndex = 0;
        _lastCacheIndex = 0;
    }

    private int Take()
    {
        var key = ++curCacheIndex;
        _lastCacheIndex = key;
        if (key >= _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
        return key;
    }

    private static int CheckCell(int id) =>
        (uint)id < MapData.MaxCells ? id : throw new ArgumentOutOfRangeException(nameof(id), id, $"cell ids run from 0 to {MapData.MaxCells - 1}");
}
