/*
 * Drives the path service from Lua code, as game scripts do. The constructor binds the host
 * classes to a new Lua state and gives that state to LuaManager, then each test runs a chunk that
 * reaches the service through PathAsyncManager.Instance(). Results travel back to the global
 * function AStarPathBridge.ReceivePathResult, which is found by name. Load errors surface as
 * LuaScriptException, and the tests check their text.
 */
using Engine.Tests;
using GameHost.BattleLogic.PathFinding;
using GameHost.LuaBridge;
using Scripting;
using Xunit;

namespace GameHost.Tests.Battle.Logic.Path;

/// <summary>The path service as the scripts use it: map from a script table, queries, results by name.</summary>
public sealed class PathScriptTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly LuaState _lua = new();

    public PathScriptTests()
    {
        HostScriptClasses.BindAll(_lua);
        // Host code that asks LuaManager for the script state must get the one these tests run
        // their chunks in.
        LuaManager.Instance!.lua = _lua;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _rt.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "test.lua");

    [Fact]
    public void Results_reach_the_scripts_result_function_with_the_query_index()
    {
        // Cell 4 is an obstacle, so query 11 goes around it and query 13, which ends on it, gets
        // an empty path, as does query 12 with start equal to end. Empty paths are delivered too.
        // Three queued queries need two updates, two answers and then one.
        var r = Run("""
            AStarPathBridge = { got = {} }
            function AStarPathBridge.ReceivePathResult(index, path)
              AStarPathBridge.got[#AStarPathBridge.got + 1] = index .. ':' .. table.concat(path, ',')
            end
            local cells = {}
            for x = 0, 2 do for z = 0, 2 do cells[x * 3 + z] = { x = x, z = z, c = 1, ob = (x * 3 + z == 4) } end end
            local paths = PathAsyncManager.Instance()
            paths:InitMapData({ maxXCount = 3, maxZCount = 3, defCost = 1, preCost = 1, gridSize = 1, pos = {0, 0, 0}, gridData = cells })
            paths:FindPath(0, 8, 11, 0, false)
            paths:FindPath(0, 0, 12, 0, false)
            paths:FindPath(0, 4, 13, 0, false)
            paths:Update()
            local first = table.concat(AStarPathBridge.got, ' ')
            paths:Update()
            return first, table.concat(AStarPathBridge.got, ' '), paths.speed
            """);
        Assert.Equal("11:3,7,8 12:", r[0]);
        Assert.Equal("11:3,7,8 12: 13:", r[1]);
        Assert.Equal(5.0, r[2]);
    }

    [Fact]
    public void A_missing_result_function_drops_the_result()
    {
        // This chunk defines no AStarPathBridge, so there is nothing to call; the query must still
        // leave the queue without an error. The map also leaves out preCost, pos and the cells'
        // costs, and loads all the same.
        Run("""
            local paths = PathAsyncManager.Instance()
            paths:InitMapData({ maxXCount = 1, maxZCount = 2, gridData = { [0] = { x = 0, z = 0 }, [1] = { x = 0, z = 1 } } })
            paths:FindPath(0, 1, 1, 0, false)
            paths:Update()
            """);
        Assert.Empty(PathAsyncManager.Instance().queue);
    }

    // A cell's numbers are read without their description, which is made only for a value that fails: the error
    // still names the operation, the cell and the key.
    [Theory]
    [InlineData("{ x = 'west', z = 0 }", "InitMapData: row gridData[0]: key \"x\": the text \"west\" is not a number")]
    [InlineData("{ x = 0, z = {} }", "InitMapData: row gridData[0]: key \"z\": a number is required, not a table")]
    [InlineData("{ x = 0, z = 0, c = 1e12 }", "InitMapData: row gridData[0]: key \"c\": 1000000000000 does not fit a 32-bit integer")]
    public void A_bad_cell_value_names_its_cell_and_key(string cell, string message)
    {
        // The cell is valid in number and place, so only the value under test can fail. The third
        // case has a proper number, but 1e12 is above the 32-bit limit of 2147483647.
        var e = Assert.Throws<LuaScriptException>(() => Run(
            "PathAsyncManager.Instance():InitMapData({ maxXCount = 1, maxZCount = 1, gridData = { [0] = " + cell + " } })"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_bad_map_is_a_script_error_and_the_weight_maps_load()
    {
        // The cell (0, 1) lies inside the 1 × 2 grid, where its id is 0 * 2 + 1 = 1, so key 5
        // fails as a mismatch.
        var e = Assert.Throws<LuaScriptException>(() => Run(
            "PathAsyncManager.Instance():InitMapData({ maxXCount = 1, maxZCount = 2, gridData = { [5] = { x = 0, z = 1 } } })"));
        Assert.Contains("does not match", e.Message);
        // The text '3' is read as 3 and 2.5 is cut to 2. Unit 8 does not hold cell 4, so its
        // cancel leaves holder 7 in place.
        Run("""
            local paths = PathAsyncManager.Instance()
            paths:GenerateWeightMap({ [1] = { [4] = 2 }, [2] = { [5] = '3' } })
            paths:GenerateWeightMap2({ [4] = 10, [7] = 2.5 })
            paths:SetUseGrid(4, 7)
            paths:CancelUserGrid(4, 8)
            """);
        var find = PathAsyncManager.Instance().astarFind;
        Assert.Equal(3, find.influenceDic[2][5]);
        Assert.Equal(new Dictionary<int, int> { [4] = 10, [7] = 2 }, find.totalDic);
        Assert.Equal(7, find.gridUses[4]);
    }
}
