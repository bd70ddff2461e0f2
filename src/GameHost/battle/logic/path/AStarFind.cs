namespace GameHost.BattleLogic.PathFinding;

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
/// keys are handed out in insertion order, so ordering on (cost, pool key) makes the same choice at every
/// step and every path is the one that scan gives.
/// The search works on its own copy of the grid with a border of blocked cells around it: every cell then has
/// all eight neighbours, the border ones never enterable, which is what the neighbour rule's edge tests give.
/// </remarks>
public sealed partial class AStarFind
{
    private const int PoolSize = 14999;

    public MapData MapInfo = new();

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

    // Node k of the pool (keys in opening order, 0 for none) is the bordered cell _pool[k].Cell.
    private PoolEntry[] _pool = new PoolEntry[PoolSize + 1];
    private readonly Dictionary<int, int> _noExtraCosts = new();

    // Cells closed without a node (reserved neighbours of the start) in the last query, to reset next time.
    private readonly List<int> _closedWithoutNode = new(8);
    private int _lastCacheIndex;

    public AStarFind() => Array.Fill(gridUses, -1);

    /// <summary>How many node records the pool holds (it grows when a search needs more).</summary>
    public int PoolCount => _pool.Length - 1;

    /// <summary>Whether the last query closed the cell (expanded it, or blocked it as a held neighbour of the start).</summary>
    public bool IsClosed(int cell)
    {
        CheckCell(cell);
        var at = _grid.Find(cell);
        return at >= 0 && _grid.State[at] == SearchGrid.Closed;
    }

    /// <summary>Takes the map's column and row counts for the neighbour rule.</summary>
    public void InitMapData()
    {
        maxXCount = MapInfo.maxXCount;
        maxZCount = MapInfo.maxZCount;
    }

    /// <summary>One search from the map's first cell to its last, leaving the tables made for the loaded map.</summary>
    public void Prepare()
    {
        if (maxXCount <= 0 || maxZCount <= 0) return;
        GetPath(0, maxXCount * maxZCount - 1, 0, false);
        pathStack.Clear();
    }

    /// <summary>Replaces the extra cost per cell that queries of a unit add.</summary>
    public void SetExtraCosts(Dictionary<int, int> costs)
    {
        totalDic = costs;
        _grid.SetExtraCosts(costs);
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
        var start = _grid.Find(startId);
        var end = _grid.Find(endId);
        if (start < 0 || end < 0) return pathStack;

        // The start is pool record 1 and closed from the outset (even when it is an obstacle).
        curCacheIndex = _lastCacheIndex = 1;
        _pool[1] = new PoolEntry { Cell = start, Cost = ClosedCost };
        _grid.State[start] = SearchGrid.Closed;
        if (start == end) return pathStack;

        var cell = Search(start, end, uid != 0 ? _grid.Extra : null);
        if (cell < 0) return pathStack;
        var pre = _grid.Pre;
        var ids = _grid.Ids;
        for (var c = cell; c != start; c = pre[c]) pathStack.Push(ids[c]);
        return pathStack;
    }

    /// <summary>Sets back exactly the entries the last query changed, instead of every cell.</summary>
    private void ResetTables()
    {
        if (_grid.Follow(MapInfo, maxXCount, maxZCount, totalDic ?? _noExtraCosts))
        {
            _lastCacheIndex = 0;
            _closedWithoutNode.Clear();
        }
        var state = _grid.State;
        if (_lastCacheIndex > 0) _grid.Reopen(_pool[1].Cell);
        for (var k = 2; k <= _lastCacheIndex; k++) state[_pool[k].Cell] = 0;
        foreach (var cell in _closedWithoutNode) state[cell] = 0;
        _closedWithoutNode.Clear();
        ClearOpenSet();
        curCacheIndex = 0;
        _lastCacheIndex = 0;
    }

    private static int CheckCell(int id) =>
        (uint)id < MapData.MaxCells ? id : throw new ArgumentOutOfRangeException(nameof(id), id, $"cell ids run from 0 to {MapData.MaxCells - 1}");
}
