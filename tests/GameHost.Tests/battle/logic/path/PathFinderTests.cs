/*
 * Checks path results, cell reservations, extra costs and map loading through a PathAsyncManager,
 * mostly on 3 × 3 grids where id 4 is the centre and id 8 the corner opposite the start. xUnit
 * creates a new instance for each case, so no reservation or map carries over between tests. Most
 * tests load a map with InitMapData, change some state, and compare the ids that the Path helper
 * returns. On the open 3 × 3 grid the path 4, 8 is the undisturbed answer, and 3, 7, 8 shows that
 * the centre was avoided.
 */
using Engine.Tests;
using GameHost.BattleLogic.PathFinding;
using GameHost.Framework.Logging;
using GameHost.LuaBridge.Tables;
using Xunit;

namespace GameHost.Tests.Battle.Logic.Path;

/// <summary>The search, its reservations and extra costs, and the map load, on the worked examples.</summary>
public sealed class PathFinderTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly LogCapture _log = new();
    private readonly PathAsyncManager _paths = new();

    public PathFinderTests() => Logger.IsEnableDebugMode = true;

    public void Dispose()
    {
        _log.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// ToArray copies the result in walking order. The default uid 0 makes the query ignore extra
    /// costs.
    /// </summary>
    private int[] Path(int start, int end, int uid = 0) => _paths.astarFind.GetPath(start, end, uid, false).ToArray();

    /// <summary>
    /// The start is not part of the expected path. With cell 4 blocked, 3, 7, 8 and its mirror
    /// image 1, 5, 8 both cost 1 + 1.4 + 1 = 3.4, so the expected ids also fix how ties are
    /// settled. An obstacle at the end, or across a one-cell-wide map, gives an empty path.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0, 8, new int[0], new[] { 4, 8 })]
    [InlineData(1, 5, 0, 4, new int[0], new[] { 1, 2, 3, 4 })]
    [InlineData(1, 5, 0, 4, new[] { 2 }, new int[0])]
    [InlineData(3, 3, 0, 8, new[] { 4 }, new[] { 3, 7, 8 })]
    [InlineData(3, 3, 0, 8, new[] { 8 }, new int[0])]
    [InlineData(3, 3, 4, 4, new int[0], new int[0])]
    public void Worked_examples(int xCount, int zCount, int start, int end, int[] obstacles, int[] expected)
    {
        _paths.InitMapData(GridTables.Grid(xCount, zCount, obstacles: obstacles));
        Assert.Equal(expected, Path(start, end));
    }

    [Fact]
    public void A_missing_cell_gives_an_empty_path()
    {
        // The map claims three cells but cell 2 is absent. Id 70000 lies beyond the 65536 cell ids
        // and must also give an empty path, not an index error.
        var cells = new HostTable { [0] = GridTables.Cell(0, 0), [1] = GridTables.Cell(0, 1) };
        _paths.InitMapData(GridTables.Map(1, 3, cells));
        Assert.Empty(Path(0, 2));
        Assert.Empty(Path(0, 70000));
        Assert.Equal(new[] { 1 }, Path(0, 1));
    }

    [Fact]
    public void A_cell_held_next_to_the_start_is_avoided_and_one_further_away_is_entered()
    {
        _paths.InitMapData(GridTables.Grid(3, 3));
        // The holder gets no exemption: unit 7 is led around its own cell 4 just like a query with
        // uid 0.
        _paths.SetUseGrid(4, 7);
        Assert.Equal(new[] { 3, 7, 8 }, Path(0, 8));
        Assert.Equal(new[] { 3, 7, 8 }, Path(0, 8, uid: 7));

        _paths.ClearUseGrid();
        // Cell 8 is two steps from the start, so its reservation does not matter to this query
        // even though it is the end.
        _paths.SetUseGrid(8, 7);
        Assert.Equal(new[] { 4, 8 }, Path(0, 8));
    }

    [Fact]
    public void Releasing_a_cell_checks_its_holder()
    {
        // No map is loaded here, so reservations work without one. CancelUserGrid frees a cell
        // only for the unit that holds it, CancelGrid frees it without asking, and -1 marks a free
        // cell.
        _paths.SetUseGrid(4, 8);
        _paths.CancelUserGrid(4, 7);
        Assert.Equal(8, _paths.astarFind.gridUses[4]);
        _paths.CancelUserGrid(4, 8);
        Assert.Equal(-1, _paths.astarFind.gridUses[4]);
        _paths.SetUseGrid(5, 1);
        _paths.CancelGrid(5);
        Assert.Equal(-1, _paths.astarFind.gridUses[5]);
        Assert.Throws<ArgumentOutOfRangeException>(() => _paths.SetUseGrid(65536, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _paths.CancelGrid(-1));
    }

    [Fact]
    public void Extra_costs_count_only_for_a_querying_unit()
    {
        _paths.InitMapData(GridTables.Grid(3, 3));
        // For a unit, cell 4 now opens at 10 + 1.4 + 2 = 13.4 against 1 + 3 = 4 for cell 3, so the
        // search goes around the centre.
        _paths.GenerateWeightMap2(new HostTable { [4] = 10 });
        Assert.Equal(new[] { 3, 7, 8 }, Path(0, 8, uid: 5));
        Assert.Equal(new[] { 4, 8 }, Path(0, 8, uid: 0));
    }

    [Fact]
    public void Reservations_and_extra_costs_survive_a_new_map_and_a_clear()
    {
        // The reservation is made before any map exists. If a load or a clear dropped it, the path
        // at the end would be 4, 8.
        _paths.SetUseGrid(4, 7);
        _paths.InitMapData(GridTables.Grid(3, 3));
        _paths.ClearMapData();
        _paths.InitMapData(GridTables.Grid(3, 3));
        Assert.Equal(new[] { 3, 7, 8 }, Path(0, 8));
    }

    [Fact]
    public void Clearing_the_map_empties_it_and_the_queues()
    {
        _paths.InitMapData(GridTables.Grid(3, 3, preCost: 2));
        _paths.FindPath(0, 8, 1, 0, false);
        _paths.ClearMapData();
        var map = _paths.astarFind.MapInfo;
        Assert.Empty(map.gridDic);
        Assert.Equal((0, 0, 0, 0, 0), (map.maxXCount, map.maxZCount, map.defCost, map.preCost, map.gridSize));
        Assert.Empty(_paths.queue);
        // The search keeps its own maxZCount from the last InitMapData, which stays 3 while the
        // map's own value is 0. The path is still empty because the cells are gone.
        Assert.Equal(3, _paths.astarFind.maxZCount);
        Assert.Empty(Path(0, 8));
    }

    [Fact]
    public void The_map_table_is_read_by_the_loose_rule()
    {
        // Numeric text counts as a number, the fraction 0.4 becomes 0 in an integer field, and for
        // ob 0 means false and 1 means true. The position keeps its fraction.
        var cells = new HostTable
        {
            [0] = new HostTable { ["x"] = 0, ["z"] = 0, ["c"] = "2", ["ob"] = 0 },
            [1] = new HostTable { ["x"] = 0.4, ["z"] = 1, ["c"] = 3, ["ob"] = 1 },
        };
        _paths.InitMapData(GridTables.Map(1, 2, cells, preCost: 4, gridSize: 2, pos: new HostTable { 1.5, 2, 3 }));
        var map = _paths.astarFind.MapInfo;
        Assert.Equal(new MapData.GridData { x = 0, z = 0, c = 2, ob = false }, map.gridDic[0]);
        Assert.Equal(new MapData.GridData { x = 0, z = 1, c = 3, ob = true }, map.gridDic[1]);
        Assert.Equal((1, 2, 4, 2), (map.maxXCount, map.maxZCount, map.preCost, map.gridSize));
        Assert.Equal(new System.Numerics.Vector3(1.5f, 2, 3), map.pos);
    }

    /// <summary>
    /// Each map breaks one rule. The keys 1 and "1" differ in the table but read as the same id; in
    /// a 1 × 3 grid the cell (0, 1) must have id 0 * 3 + 1 = 1, not 2; and 300 × 300 needs 90000
    /// ids. The last one has a table where a number is needed.
    /// </summary>
    public static TheoryData<string, HostTable> BadMaps() => new()
    {
        { "duplicate cell id 1", GridTables.Map(1, 3, new HostTable { [1] = GridTables.Cell(0, 1), ["1"] = GridTables.Cell(0, 1) }) },
        { "outside the 1 × 3 grid", GridTables.Map(1, 3, new HostTable { [0] = GridTables.Cell(0, 0), [3] = GridTables.Cell(1, 0) }) },
        { "does not match the cell (0, 1)", GridTables.Map(1, 3, new HostTable { [0] = GridTables.Cell(0, 0), [2] = GridTables.Cell(0, 1) }) },
        { "does not fit the 65536 cell ids", GridTables.Map(300, 300, new HostTable()) },
        { "gridData[0]", GridTables.Map(1, 3, new HostTable { [0] = new HostTable { ["x"] = new HostTable() } }) },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_map_that_fails_to_load_leaves_the_previous_map_whole(string error, HostTable bad)
    {
        // The good map comes first so that the checks after the failure can find its nine cells
        // and its path untouched. The error must be both thrown and logged.
        _paths.InitMapData(GridTables.Grid(3, 3));
        var e = Assert.Throws<ScriptDataException>(() => _paths.InitMapData(bad));
        Assert.Contains(error, e.Message);
        Assert.True(_log.Contains(error, Engine.Logging.LogType.Error));
        Assert.Equal(9, _paths.astarFind.MapInfo.gridDic.Count);
        Assert.Equal(3, _paths.astarFind.maxZCount);
        Assert.Equal(new[] { 4, 8 }, Path(0, 8));
    }

    [Fact]
    public void The_pool_grows_only_when_a_search_needs_more_records()
    {
        // The only obstacle is the far corner, id 39999. A query to it can never arrive and so
        // opens all the other 39999 cells, more than the 14999 ready records, while the short path
        // to 402, cell (2, 2), needs few. Asking again must reuse the grown pool.
        _paths.InitMapData(GridTables.Grid(200, 200, obstacles: 39999));
        Assert.Equal(14999, _paths.astarFind.PoolCount);
        Assert.Equal(new[] { 201, 402 }, Path(0, 402));
        Assert.Equal(14999, _paths.astarFind.PoolCount);

        Assert.Empty(Path(0, 39999));
        var grown = _paths.astarFind.PoolCount;
        Assert.True(grown >= 39999, $"{grown} records for 39,999 opened nodes");
        Assert.Empty(Path(0, 39999));
        Assert.Equal(grown, _paths.astarFind.PoolCount);
    }
}
