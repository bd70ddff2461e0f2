using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BundleBuilder;
using Engine.Bundles;
using GameHost.Framework;

namespace Bench;

/// <summary>
/// Opening a 200-bundle dependency graph: every bundle file read, its archive directory and description
/// parsed and its asset table built, with the manifest, synchronously and asynchronously, directly and
/// through the reference-counting caches; against reading the same files' bytes with the same four system calls
/// into a pooled buffer (the disk's and the kernel's own cost of what the opens read), one after another for the
/// synchronous roads and all at once for the asynchronous ones.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleLoadBenchmarks
{
    private const int BundleCount = 200;
    private string _root = "";
    private string[] _files = [];
    private string _manifestFile = "";
    private Dictionary<string, List<string>> _dependencies = new();
    private BundleBuffer[] _held = [];

    /// <summary>Side of each bundle's noise texture: 48 gives bundles of about 9 KB, 128 of about 55 KB.</summary>
    /// <remarks>The sizes between are <c>bundle-pairs crossover</c>'s, where a lazy open starts to win.</remarks>
    [Params(48, 128)]
    public int TextureSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-bundles-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(_root, "src");
        var output = Path.Combine(_root, "out");
        var random = new Random(42);
        for (var i = 0; i < BundleCount; i++)
        {
            var folder = Path.Combine(source, $"b{i:000}");
            Directory.CreateDirectory(folder);
            var deps = Enumerable.Range(0, i == 0 ? 0 : random.Next(1, Math.Min(i, 3) + 1))
                .Select(_ => $"main/b{random.Next(i):000}.asb").Distinct().ToArray();
            File.WriteAllText(Path.Combine(folder, "bundle.json"),
                $"{{\"name\":\"main/b{i:000}.asb\",\"dependencies\":[{string.Join(",", deps.Select(d => $"\"{d}\""))}]}}");
            File.WriteAllBytes(Path.Combine(folder, $"b{i:000}.png"), NoisePng(TextureSide, TextureSide, random));
            File.WriteAllText(Path.Combine(folder, $"b{i:000}.template.json"),
                $"{{\"name\":\"b{i:000}\",\"children\":[{{\"name\":\"body\"}},{{\"name\":\"shadow\"}}]}}");
            var text = new StringBuilder();
            for (var line = 0; line < 60; line++) text.AppendLine($"return {{ id = {i}, line = {line}, name = \"unit_{random.Next()}\" }}");
            File.WriteAllText(Path.Combine(folder, $"b{i:000}.lua.bytes"), text.ToString());
        }
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output });
        if (!report.Succeeded) throw new InvalidOperationException(string.Join("\n", report.Errors));
        _manifestFile = Path.Combine(output, "android");
        _files = report.Files.Where(f => f.Path != "android").Select(f => f.FullPath).ToArray();
        var manifest = Bundle.Open(_manifestFile)!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        _dependencies = manifest.GetAllBundles().ToDictionary(
            n => Path.Combine(output, n),
            n => manifest.GetDirectDependencies(n).Select(d => Path.Combine(output, d)).ToList());
        _held = new BundleBuffer[_files.Length + 1];
        MeanBytes = _files.Sum(f => new FileInfo(f).Length) / _files.Length;
        Console.WriteLine($"bundles: {_files.Length}, bytes: {_files.Sum(f => new FileInfo(f).Length)}");
    }

    /// <summary>The bundles' mean size, once set up.</summary>
    public long MeanBytes { get; private set; }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>The files' bytes read as the bundle reader reads them (open, fstat, pread, close) into a pooled buffer given back.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("one after another")]
    public long PooledRead()
    {
        long total = Read(_manifestFile);
        foreach (var file in _files) total += Read(file);
        return total;
    }

    /// <summary>The same reads, every one started at once on the thread pool, as the asynchronous opens are.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("all at once")]
    public long PooledReadParallel()
    {
        var manifest = Task.Run(() => Read(_manifestFile));
        var reads = new Task<int>[_files.Length];
        for (var i = 0; i < reads.Length; i++)
        {
            var file = _files[i];
            reads[i] = Task.Run(() => Read(file));
        }
        long total = manifest.Result;
        foreach (var read in reads) total += read.Result;
        return total;
    }

    /// <summary>
    /// The parallel reads into bundle memory, each given back by the main thread once it has the read's result, as
    /// the asynchronous open's bundles are unloaded: a worker refills a slice only after the main thread let it go.
    /// Not a peer of any case; beside the parallel read it gives the floor of a road whose bytes outlive the worker.
    /// </summary>
    [Benchmark, BenchmarkCategory("all at once")]
    public long HeldReadParallel()
    {
        var reads = new Task<(BundleBuffer Buffer, int Length)>[_files.Length + 1];
        for (var i = 0; i < reads.Length; i++)
        {
            var file = i == 0 ? _manifestFile : _files[i - 1];
            reads[i] = Task.Run(() => SmallFileReader.TryReadHeld(file, 1 << 20, out var buffer, out var length)
                ? (buffer, length)
                : throw Unavailable(file));
        }
        long total = 0;
        foreach (var read in reads)
        {
            var (buffer, length) = read.Result;
            BundleBuffers.Shared.Return(buffer);
            total += length;
        }
        return total;
    }

    /// <summary>
    /// The same reads into bundle memory (<see cref="BundleBuffers"/>) kept until the last file is read, then given
    /// back, as a cache keeps what it opened: what holding the bytes costs before any parsing. Not a peer of any
    /// case; beside the four-call read it gives the floor of a road that keeps every file it read.
    /// </summary>
    [Benchmark, BenchmarkCategory("one after another")]
    public long HeldRead()
    {
        var held = _held;
        long total = 0;
        for (var i = 0; i < held.Length; i++)
        {
            var file = i == 0 ? _manifestFile : _files[i - 1];
            if (!SmallFileReader.TryReadHeld(file, 1 << 20, out held[i], out var length))
                throw Unavailable(file);
            total += length;
        }
        for (var i = 0; i < held.Length; i++)
        {
            BundleBuffers.Shared.Return(held[i]);
            held[i] = default;
        }
        return total;
    }

    /// <summary>
    /// The reads into bundle memory, each slice given back at once as an open unloaded straight away gives it: the
    /// synchronous open's reading alone, without its parsing. Not a peer of any case.
    /// </summary>
    public long HeldReadReturned()
    {
        long total = 0;
        for (var i = 0; i <= _files.Length; i++)
        {
            var file = i == 0 ? _manifestFile : _files[i - 1];
            if (!SmallFileReader.TryReadHeld(file, 1 << 20, out var held, out var length)) throw Unavailable(file);
            BundleBuffers.Shared.Return(held);
            total += length;
        }
        return total;
    }

    /// <summary>The manifest bundle opened and its manifest read, as every synchronous open batch does once. Not a peer of any case.</summary>
    public int OpenManifestOnly()
    {
        var manifest = Bundle.Open(_manifestFile)!;
        var count = manifest.LoadAsset<BundleManifest>(BundleManifest.AssetName)!.Count;
        manifest.Unload(true);
        return count;
    }

    private static InvalidOperationException Unavailable(string file) => new($"{file}: the four-call read is not available here");

    private static int Read(string file)
    {
        if (!SmallFileReader.TryRead(file, 1 << 20, out var pooled, out var length))
            throw Unavailable(file);
        ArrayPool<byte>.Shared.Return(pooled);
        return length;
    }

    [Benchmark, BenchmarkCategory("one after another")]
    public int OpenSync() => OpenSyncWith(Bundle.LazyFromBytes);

    /// <summary>The synchronous open with bundles opened lazily from that size on (0: all of them; the largest long: none).</summary>
    public int OpenSyncWith(long lazyFromBytes)
    {
        var manifest = Bundle.Open(_manifestFile)!;
        var count = manifest.LoadAsset<BundleManifest>(BundleManifest.AssetName)!.Count;
        foreach (var file in _files)
        {
            var bundle = Bundle.Open(file, lazyFromBytes)!;
            count += bundle.GetAllAssetNames().Length;
            bundle.Unload(false);
        }
        manifest.Unload(true);
        return count;
    }

    [Benchmark, BenchmarkCategory("all at once")]
    public int OpenAsync()
    {
        var manifest = Bundle.OpenAsync(_manifestFile);
        var requests = _files.Select(Bundle.OpenAsync).ToArray();
        manifest.WaitForCompletion();
        var count = manifest.Bundle!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!.Count;
        foreach (var request in requests)
        {
            while (!request.IsDone) Thread.SpinWait(20);
            count += request.Bundle!.GetAllAssetNames().Length;
            request.Bundle.Unload(false);
        }
        manifest.Bundle.Unload(true);
        return count;
    }

    /// <summary>The synchronous cache: each bundle with its dependencies, counted along every path.</summary>
    [Benchmark, BenchmarkCategory("one after another")]
    public int CacheSync()
    {
        JAssetBundle.getDependenciesHandler = path => _dependencies.GetValueOrDefault(path);
        var count = 0;
        foreach (var file in _files)
        {
            JAssetBundle.LoadAssetBundle(file, out var record);
            count += record.refrenceCount;
        }
        JAssetBundle.Release();
        return count;
    }

    /// <summary>The asynchronous cache, every load in flight at once and polled as the frame loop would.</summary>
    [Benchmark, BenchmarkCategory("all at once")]
    public int CacheAsync()
    {
        JASyncAssetBundle.getDependenciesHandler = path => _dependencies.GetValueOrDefault(path);
        var requests = _files.Select(f => new JAssetBundleCreateRequest(f, false)).ToList();
        while (requests.Count > 0)
        {
            requests.RemoveAll(static r => r.IsDone());
            if (requests.Count > 0) Thread.Sleep(0);
        }
        var count = JASyncAssetBundle.loadedAssetBundles.Count;
        JASyncAssetBundle.Release();
        return count;
    }

    /// <summary>
    /// The caches' counting alone: records made as the caches make them (the set-up's part of the batch), each
    /// counted once along every path as its load counts it. Not a peer of any case.
    /// </summary>
    public int CountSync() => CountEach<JAssetBundle, GameHost.Framework.Bundles.SyncBundleGraph>();

    public int CountAsync() => CountEach<JASyncAssetBundle, GameHost.Framework.Bundles.AsyncBundleGraph>();

    private int CountEach<T, TGraph>()
        where T : GameHost.Framework.Bundles.BundleRecord<T, TGraph>, new()
        where TGraph : GameHost.Framework.Bundles.BundleRecordGraph<T, TGraph>, new()
    {
        var records = new Dictionary<string, T>();
        T Get(string path)
        {
            if (records.TryGetValue(path, out var r)) return r;
            r = new T { assetBundlePath = path };
            records[path] = r;
            foreach (var d in _dependencies.GetValueOrDefault(path) ?? []) r.dependences.Add(Get(d));
            return r;
        }
        var count = 0;
        foreach (var file in _files)
        {
            var record = Get(file);
            GameHost.Framework.Bundles.BundleRecord<T, TGraph>.AddRefrenceCount(record);
            count += record.refrenceCount;
        }
        return count;
    }

    private static byte[] NoisePng(int width, int height, Random random) =>
        Engine.Tests.Bundles.TestImages.Png(width, height, (_, _) => [(byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255]);
}
