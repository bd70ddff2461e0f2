/*
 * Setup writes a version table of 10,000 generated names into a temporary package, starts the
 * engine on it and initialises QZDBManager. The benchmarks then rebuild that manager's name cache,
 * look names up in it, or go past it with one SQL statement per name. All of them draw on _names,
 * so the table and the lookups agree.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BundleBuilder;
using Engine;
using GameHost.HotUpdate.Db;

namespace Bench;

/// <summary>
/// The hot-update file index: building the name cache from a version table of 10,000 rows (every reply and
/// column through the one shared 4096-byte buffer) and answering lookups from it, against reading the same
/// rows' values one query each.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class FileIndexBenchmarks
{
    private const int Rows = 10_000;
    private string _root = "";
    private EngineRuntime? _runtime;
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-fileindex-" + Guid.NewGuid().ToString("N"));
        var streaming = Path.Combine(_root, "package", "StreamingAssets");
        GameConfWriter.Write(Path.Combine(streaming, "game.conf"), new Dictionary<string, string> { ["APP_BUILD_NUM"] = "1" });
        // Every tenth name is a Lua file and the rest are art bundles: 0 gives lua/lua_m0.abx, 1
        // gives bundle_00001.asb.
        _names = Enumerable.Range(0, Rows).Select(i => i % 10 == 0 ? $"lua_android64/lua/lua_m{i}.abx" : $"Art/main/bundle_{i:00000}.asb").ToArray();
        FileIndexWriter.Write(Path.Combine(streaming, "reslib"), "1",
            _names.Select((n, i) => new FileIndexRow("Art", n, 1000 + i, "0123456789abcdef0123456789abcdef", n, 1 + i % 2)));
        _runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = Path.Combine(_root, "package"), PersistentFolder = Path.Combine(_root, "p") });
        QZDBManager.InitQZDBManager("");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "BuildCache: 10,000 rows")]
    public int BuildCache()
    {
        QZDBManager.RebuildCache();
        return QZDBManager.GetLuaFiles().Count;
    }

    [Benchmark(Description = "Lookup: 1,000 names from the cache")]
    public int Lookup()
    {
        var found = 0;
        // Indexes run 1, 11, 21 up to 9991, so the names are spread over the table and all are art
        // bundles.
        for (var i = 0; i < 1000; i++)
            if (QZDBManager.GetRealFileName(_names[i * 10 + 1]) is not null) found++;
        return found;
    }

    [Benchmark(Description = "Query: 100 names one statement each")]
    public int QueryEach()
    {
        var found = 0;
        // Takes names 1, 101 up to 9901. They hold no quote, so they can stand in the SQL text as
        // they are. A null or empty reply is not counted.
        for (var i = 0; i < 100; i++)
            if (QZDBManager.ExcuteSql("select url from `version_1` where filename = '" + _names[i * 100 + 1] + "'", Path.Combine(_root, "p", "reslib")) is { Length: > 0 }) found++;
        return found;
    }
}
