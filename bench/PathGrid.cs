using GameHost.LuaBridge.Tables;

namespace Bench;

/// <summary>
/// The benchmark grid: 256 × 256 cells, each an obstacle with probability 0.2 and otherwise of cost 1 to 9,
/// and 1,000 queries between walkable cells, all drawn from <see cref="Random"/> with seed 17.
/// </summary>
public static class PathGrid
{
    public const int Size = 256;
    public const int Seed = 17;
    public const int QueryCount = 1000;

    public static (HostTable Map, (int Start, int End)[] Queries) Make()
    {
        var random = new Random(Seed);
        var cells = new HostTable();
        var walkable = new List<int>();
        for (var x = 0; x < Size; x++)
        for (var z = 0; z < Size; z++)
        {
            var id = x * Size + z;
            var obstacle = random.NextDouble() < 0.2;
            var cell = new HostTable { ["x"] = x, ["z"] = z, ["c"] = random.Next(1, 10) };
            if (obstacle) cell["ob"] = true;
            else walkable.Add(id);
            cells[id] = cell;
        }
        var map = new HostTable
        {
            ["maxXCount"] = Size, ["maxZCount"] = Size, ["defCost"] = 1, ["preCost"] = 1, ["gridSize"] = 1,
            ["pos"] = new HostTable { 0, 0, 0 }, ["gridData"] = cells,
        };
        var queries = new (int, int)[QueryCount];
        for (var i = 0; i < QueryCount; i++) queries[i] = (walkable[random.Next(walkable.Count)], walkable[random.Next(walkable.Count)]);
        return (map, queries);
    }
}
