using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using GameHost.BattleLogic.PathFinding;
using GameHost.Tests.Battle.Logic.Path;

namespace Bench;

/// <summary>
/// A* on the 256 × 256 grid of <see cref="PathGrid"/>: 1,000 queries per operation through the path finder,
/// against the search as first written down (dictionary cells, full table resets, a plain list scanned for
/// its minimum) in the same run. The set-up checks that both give the same path on every query and prints
/// the nodes opened and expanded per query.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class PathFinderBenchmarks
{
    private AStarFind _heap = null!;
    private ListScanPathFinder _scan = null!;
    private (int Start, int End)[] _queries = [];

    [GlobalSetup]
    public void Setup()
    {
        var (map, queries) = PathGrid.Make();
        _queries = queries;
        _heap = new AStarFind();
        _heap.MapInfo.Load(map);
        _heap.InitMapData();
        _scan = new ListScanPathFinder(_heap.MapInfo);
        long opened = 0, closed = 0, steps = 0;
        var found = 0;
        foreach (var (start, end) in _queries)
        {
            var a = _heap.GetPath(start, end, 0, false).ToArray();
            opened += _heap.curCacheIndex;
            for (var cell = 0; cell < MapData.MaxCells; cell++) closed += _heap.IsClosed(cell) ? 1 : 0;
            var b = _scan.GetPath(start, end, 0).ToArray();
            if (!a.AsSpan().SequenceEqual(b)) throw new InvalidOperationException($"paths differ for {start} → {end}");
            steps += a.Length;
            if (a.Length > 0) found++;
        }
        Console.WriteLine($"// {found} of {_queries.Length} queries found a path, {steps / (double)_queries.Length:F1} steps, " +
                          $"{opened / (double)_queries.Length:F0} nodes opened and {closed / (double)_queries.Length:F0} expanded per query; paths identical");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PathGrid.QueryCount)]
    public int ListScan()
    {
        var steps = 0;
        foreach (var (start, end) in _queries) steps += _scan.GetPath(start, end, 0).Count;
        return steps;
    }

    [Benchmark(OperationsPerInvoke = PathGrid.QueryCount)]
    public int PathFinder()
    {
        var steps = 0;
        foreach (var (start, end) in _queries) steps += _heap.GetPath(start, end, 0, false).Count;
        return steps;
    }
}
