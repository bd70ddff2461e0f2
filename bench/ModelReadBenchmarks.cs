using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Assets;
using ModelGenerator;

namespace Bench;

/// <summary>
/// One read of the sample's figure (a skinned unit with its texture and 18 clips, a 148 KB binary glTF file) into
/// engine data, as a bundle's worker reads every model a battle loads. What it allocates is what the battle's
/// first seconds collect.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class ModelReadBenchmarks
{
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private byte[] _figure = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-model-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = _root, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1 });
        _figure = GltfWriter.Write(SampleModels.Figure("hero_red", 0xFF0000FFu, 0x800000FFu));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public int ReadFigure() => ModelReader.Read("hero_red", "glb", _figure).Nodes.Count;
}
