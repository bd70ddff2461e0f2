using GameHost.BattleLogic.PathFinding;
using GameHost.LuaBridge.Tables;
using Xunit;

namespace GameHost.Tests.Battle.Logic.Path;

/// <summary>The search against the plain list-scan search on random grids: every path is the same.</summary>
public sealed class ListScanAgreementTests
{
    [Theory]
    [InlineData(1, 40, 40, 0.2, 1)]
    [InlineData(2, 64, 32, 0.3, 3)]
    [InlineData(3, 30, 50, 0.1, 0)]
    [InlineData(4, 48, 48, 0.25, 2)]
    // Equal costs and no heuristic: the search spreads evenly, many nodes sharing each cost.
    [InlineData(5, 64, 64, 0.05, 0, 1, 1)]
    // Costs far above the highest cost band: everything shares the last band, ordered by the heap.
    [InlineData(6, 40, 40, 0.2, 3, 400, 900)]
    public void Heap_and_scan_give_the_same_path_on_every_query(int seed, int xCount, int zCount, double obstacleShare, int preCost,
        int minCost = 1, int maxCost = 5)
    {
        var random = new Random(seed);
        var map = RandomGrid(random, xCount, zCount, obstacleShare, preCost, minCost, maxCost);
        var extra = new Dictionary<int, int>();
        // Extra costs, negative ones included: they can raise a node's key when it is relaxed.
        for (var i = 0; i < xCount * zCount / 10; i++) extra[random.Next(xCount * zCount)] = random.Next(-3, 12);

        var heap = new AStarFind();
        heap.MapInfo.Load(map);
        heap.InitMapData();
        heap.SetExtraCosts(new Dictionary<int, int>(extra));
        var scan = new ListScanPathFinder(heap.MapInfo) { TotalDic = extra };
        for (var q = 0; q < 150; q++)
        {
            var start = random.Next(xCount * zCount);
            var end = random.Next(xCount * zCount);
            var uid = random.Next(3);
            if (q % 7 == 0)
            {
                var held = start + 1 < xCount * zCount ? start + 1 : 0;
                heap.SetUseGrid(held, 9);
                scan.GridUses[held] = 9;
            }
            Assert.Equal(scan.GetPath(start, end, uid).ToArray(), heap.GetPath(start, end, uid, false).ToArray());
        }
    }

    [Fact]
    public void Heap_and_scan_agree_on_narrow_grids_negative_and_large_costs_and_extra_costs()
    {
        // One-cell-wide grids put every cell against the search's border; costs run from below zero to two
        // thousand, so bands are clamped at both ends.
        var random = new Random(99);
        for (var round = 0; round < 120; round++)
        {
            int xCount = random.Next(1, 30), zCount = random.Next(1, 30);
            if (round % 10 == 0) (xCount, zCount) = (1, random.Next(1, 200));
            if (round % 10 == 1) (xCount, zCount) = (random.Next(1, 200), 1);
            var cells = new HostTable();
            int low = random.Next(-5, 3), high = low + random.Next(0, 2000);
            for (var x = 0; x < xCount; x++)
            for (var z = 0; z < zCount; z++)
            {
                if (random.NextDouble() < 0.05) continue;
                cells[x * zCount + z] = GridTables.Cell(x, z, random.Next(low, high + 1), random.NextDouble() < 0.2);
            }
            var extra = new Dictionary<int, int>();
            for (var i = 0; i < xCount * zCount / 5; i++) extra[random.Next(xCount * zCount)] = random.Next(-50, 50);
            var heap = new AStarFind();
            heap.MapInfo.Load(GridTables.Map(xCount, zCount, cells, random.Next(0, 5)));
            heap.InitMapData();
            heap.SetExtraCosts(new Dictionary<int, int>(extra));
            var scan = new ListScanPathFinder(heap.MapInfo) { TotalDic = extra };
            for (var q = 0; q < 40; q++)
            {
                int start = random.Next(xCount * zCount), end = random.Next(xCount * zCount), uid = random.Next(3);
                if (q % 5 == 0)
                {
                    var held = random.Next(xCount * zCount);
                    heap.SetUseGrid(held, 3);
                    scan.GridUses[held] = 3;
                }
                Assert.Equal(scan.GetPath(start, end, uid).ToArray(), heap.GetPath(start, end, uid, false).ToArray());
            }
        }
    }

    private static HostTable RandomGrid(Random random, int xCount, int zCount, double obstacleShare, int preCost, int minCost, int maxCost)
    {
        var cells = new HostTable();
        for (var x = 0; x < xCount; x++)
        for (var z = 0; z < zCount; z++)
        {
            if (random.NextDouble() < 0.03) continue;
            cells[x * zCount + z] = GridTables.Cell(x, z, random.Next(minCost, maxCost + 1), random.NextDouble() < obstacleShare);
        }
        return GridTables.Map(xCount, zCount, cells, preCost);
    }
}
