/*
 * Builds the script-style tables that the path tests load as maps. Grid fills a full rectangle by
 * calling Cell for each position and wraps the result with Map, while tests that need gaps, wrong
 * ids or odd values call Map and Cell directly. Ids run along z first.
 */
using GameHost.LuaBridge.Tables;

namespace GameHost.Tests.Battle.Logic.Path;

/// <summary>Map tables in the shape the scripts hand over.</summary>
internal static class GridTables
{
    /// <summary>An X × Z map with every cell present, cost <paramref name="cost"/>, the given cells obstacles.</summary>
    public static HostTable Grid(int xCount, int zCount, int cost = 1, int preCost = 1, params int[] obstacles)
    {
        var cells = new HostTable();
        for (var x = 0; x < xCount; x++)
        for (var z = 0; z < zCount; z++)
        {
            // In a 3 × 3 grid the cell (1, 1) gets id 1 * 3 + 1 = 4, and its neighbours along x
            // are ids 1 and 7.
            var id = x * zCount + z;
            cells[id] = Cell(x, z, cost, obstacles.Contains(id));
        }
        return Map(xCount, zCount, cells, preCost);
    }

    public static HostTable Map(int xCount, int zCount, HostTable cells, int preCost = 1, int gridSize = 1, HostTable? pos = null) => new()
    {
        ["maxXCount"] = xCount,
        ["maxZCount"] = zCount,
        ["defCost"] = 1,
        ["preCost"] = preCost,
        ["gridSize"] = gridSize,
        ["pos"] = pos ?? new HostTable { 0, 0, 0 },
        ["gridData"] = cells,
    };

    public static HostTable Cell(int x, int z, int cost = 1, bool obstacle = false)
    {
        var cell = new HostTable { ["x"] = x, ["z"] = z, ["c"] = cost };
        if (obstacle) cell["ob"] = true;
        return cell;
    }
}
