/*
 * Setup parks 10,000 scene objects under one path. Each invocation takes them out through tickets
 * and then returns those tickets, so the next one can draw on the same stock.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scene;
using GameHost.Framework.Pool;

namespace Bench;

/// <summary>One frame's worth of pool traffic: 10,000 instances handed out, then all given back.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Instances = 10_000;
    private const string Path = "main/bench.asb";
    /// <summary>
    /// Allocated once with the class, so the memory figure of a pass does not include this array.
    /// </summary>
    private readonly PoolManager.LoadHandler[] _tickets = new PoolManager.LoadHandler[Instances];
    private EngineRuntime _runtime = null!;
    private PoolManager _pools = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Written out in full because the constant Path hides System.IO.Path inside this class.
        _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pool-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = _root, PersistentFolder = System.IO.Path.Combine(_root, "p") });
        _pools = PoolManager.Instance!;
        // Parked directly, so the hand-outs never wait on a bundle.
        for (var i = 0; i < Instances; i++) _pools.CacheSceneObject(PoolType.effect, Path, new SceneObject("unit"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try
        {
            // DirectoryNotFoundException derives from IOException, so a root folder that does not
            // exist is passed over as well.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public int HandOutAndGiveBack10000()
    {
        for (var i = 0; i < Instances; i++) _tickets[i] = _pools.LoadSceneObject(PoolType.effect, Path, null);
        for (var i = 0; i < Instances; i++) _pools.CacheSceneObject(_tickets[i]);
        return _pools.loadHandlerList.Count;
    }
}
