using System.Numerics;
using GameHost.BattleLogic.Templates;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleLogic.PathFinding;

/// <summary>
/// The path grid handed over by the scripts: walkable-or-not cells by id (x × maxZCount + z) and the
/// counts the search works with. A load builds the new grid aside and takes it only once every cell has been
/// read and checked, so a table that fails part-way leaves the previous map in place.
/// </summary>
public sealed class MapData
{
    /// <summary>Cell ids are below this; the search's tables have one entry per possible id.</summary>
    public const int MaxCells = 65536;

    public Dictionary<int, GridData> gridDic = new();
    public Vector3 pos;
    public int maxXCount;
    public int maxZCount;
    public int defCost;
    public int preCost;
    public int gridSize;

    /// <summary>The search's view of a cell that cannot be entered: missing or an obstacle.</summary>
    internal const int Blocked = int.MinValue;

    // The same cells indexed by id, so that the search finds a neighbour without hashing: whether it is on
    // the map, and the cost of entering it (Blocked for obstacles). One entry per cell of the loaded grid: a
    // battle's small map does not take tables for every possible id.
    private bool[] _present = [];
    private int[] _enterCost = [];

    /// <summary>One cell: column, row, cost of entering it, obstacle.</summary>
    public struct GridData
    {
        public int x;
        public int z;
        public int c;
        public bool ob;
    }

    /// <summary>Whether the id names a cell of the map, and that cell.</summary>
    /// <summary>Grows with every load and clear, so that tables derived from the cells know when to follow.</summary>
    internal int Version { get; private set; }

    internal bool Has(int id) => (uint)id < (uint)_present.Length && _present[id];

    /// <summary>Per cell id of the grid: the cost of entering it, or <see cref="Blocked"/>.</summary>
    internal int[] EnterCosts => _enterCost;

    /// <summary>
    /// Reads a map table (keys as in <see cref="PathAsyncManager.InitMapData(ScriptTable)"/>); on any failure
    /// the map stays as it was and the error names the table's key.
    /// </summary>
    public void Load(ScriptTable data)
    {
        if (data.IsNull) throw new ScriptDataException("InitMapData: the map table is nil");
        var row = new TemplateRow("InitMapData", data, "map");
        var xCount = row.LooseInt("maxXCount");
        var zCount = row.LooseInt("maxZCount");
        var def = row.LooseInt("defCost");
        var pre = row.LooseInt("preCost");
        var size = row.LooseInt("gridSize");
        var origin = ReadPoint(row.Raw("pos"));
        if (xCount < 0 || zCount < 0 || (long)xCount * zCount > MaxCells)
            throw new ScriptDataException($"InitMapData: a grid of {xCount} × {zCount} cells does not fit the {MaxCells} cell ids");

        var cells = new Dictionary<int, GridData>();
        var grid = row.Raw("gridData");
        try
        {
            if (grid.Kind == ScriptValueKind.Table)
                grid.Table.ForEach((in ScriptValue key, in ScriptValue value) => AddCell(cells, key, value, xCount, zCount));
            else if (!grid.IsNil)
                throw new ScriptDataException($"InitMapData: \"gridData\" must be a table, not a {ScriptNumbers.KindName(grid)}");
        }
        finally
        {
            grid.Dispose();
        }

        var present = new bool[xCount * zCount];
        var enter = NewBlocked(xCount * zCount);
        foreach (var (id, cell) in cells)
        {
            present[id] = true;
            if (!cell.ob) enter[id] = cell.c;
        }
        gridDic = cells;
        _present = present;
        _enterCost = enter;
        Version++;
        pos = origin;
        maxXCount = xCount;
        maxZCount = zCount;
        defCost = def;
        preCost = pre;
        gridSize = size;
    }

    /// <summary>Forgets every cell and sets the counts to 0.</summary>
    public void Clear()
    {
        gridDic.Clear();
        Array.Clear(_present);
        Array.Fill(_enterCost, Blocked);
        Version++;
        maxXCount = 0;
        maxZCount = 0;
        defCost = 0;
        preCost = 0;
        gridSize = 0;
    }

    private static int[] NewBlocked(int cells)
    {
        var costs = new int[cells];
        Array.Fill(costs, Blocked);
        return costs;
    }

    private static void AddCell(Dictionary<int, GridData> cells, in ScriptValue key, in ScriptValue value, int xCount, int zCount)
    {
        var id = ScriptNumbers.LooseInt(key, "InitMapData: gridData key");
        if (value.Kind != ScriptValueKind.Table)
            throw new ScriptDataException($"InitMapData: gridData[{id}] must be a table, not a {ScriptNumbers.KindName(value)}");
        var row = new TemplateRow("InitMapData", value.Table, $"gridData[{id}]");
        var cell = new GridData { x = row.LooseInt("x"), z = row.LooseInt("z"), c = row.LooseInt("c"), ob = ObstacleOf(row) };
        // The search computes neighbour ids from coordinates, so a cell keyed otherwise could never be reached
        // and an id beyond the grid would fail inside a later query.
        if (cell.x < 0 || cell.x >= xCount || cell.z < 0 || cell.z >= zCount)
            throw row.Fail($"cell ({cell.x}, {cell.z}) lies outside the {xCount} × {zCount} grid");
        if (id != cell.x * zCount + cell.z)
            throw row.Fail($"the key {id} does not match the cell ({cell.x}, {cell.z}), whose id is {cell.x * zCount + cell.z}");
        if (!cells.TryAdd(id, cell)) throw row.Fail($"duplicate cell id {id}");
    }

    private static bool ObstacleOf(in TemplateRow row)
    {
        var value = row.Raw("ob");
        value.Dispose();
        return value.Kind switch
        {
            ScriptValueKind.Nil => false,
            ScriptValueKind.Boolean => value.Boolean,
            ScriptValueKind.Number => value.Number != 0,
            ScriptValueKind.String when bool.TryParse(value.Text, out var b) => b,
            _ => throw new ScriptDataException($"{row.Where("ob")}: a boolean is required, not \"{value}\""),
        };
    }

    /// <summary>Elements 1 to 3 as loose numbers (a missing one is 0); nil is the origin.</summary>
    private static Vector3 ReadPoint(ScriptValue value)
    {
        try
        {
            if (value.IsNil) return Vector3.Zero;
            if (value.Kind != ScriptValueKind.Table)
                throw new ScriptDataException($"InitMapData: \"pos\" must be a table, not a {ScriptNumbers.KindName(value)}");
            Span<float> c = stackalloc float[3];
            for (var i = 0; i < 3; i++)
            {
                var element = value.Table[i + 1];
                element.Dispose();
                c[i] = ScriptNumbers.LooseFloat(element, $"InitMapData: pos[{i + 1}]");
            }
            return new Vector3(c[0], c[1], c[2]);
        }
        finally
        {
            value.Dispose();
        }
    }
}
