/*
 * Three ways of drawing are timed over equal loops, with System.Random as the baseline for the
 * ratios. Setup gives both instance generators the same seed, while the static XvSceneUtils call
 * receives none here.
 */
using BenchmarkDotNet.Attributes;
using GameHost.BattleLogic;

namespace Bench;

/// <summary>The battle's seeded generator against the runtime's own, 1,000 ranged draws per operation.</summary>
[MemoryDiagnoser]
public class RandomBenchmarks
{
    /// <summary>
    /// Both the loop count and OperationsPerInvoke, so results are reported per draw.
    /// </summary>
    private const int Draws = 1000;
    private BattleRandom _battle = null!;
    private Random _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        _battle = new BattleRandom(3695);
        _system = new Random(3695);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Draws)]
    public int SystemRandomNext()
    {
        var sum = 0;
        // The upper bound is exclusive: draws run from 1 to 100, and the sum cannot pass 100,000.
        for (var i = 0; i < Draws; i++) sum += _system.Next(1, 101);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Draws)]
    public int BattleRandomNext()
    {
        var sum = 0;
        for (var i = 0; i < Draws; i++) sum += _battle.Next(1, 101);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Draws)]
    public int XvSceneUtilsRandInt()
    {
        var sum = 0;
        for (var i = 0; i < Draws; i++) sum += XvSceneUtils.RandInt(1, 100);
        return sum;
    }
}
