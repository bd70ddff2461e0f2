using System.Diagnostics.CodeAnalysis;
using Engine.Assets;
using Engine.Logging;

namespace Engine.Bundles;

/// <summary>
/// An asynchronous load of one asset of an open bundle. Bytes are read and decoded on a worker thread;
/// templates and materials, which resolve other assets, are built on the main thread when the request
/// completes, after the worker has decoded the models and textures they name. <see cref="Asset"/> is null
/// when the load failed (the error was logged).
/// </summary>
public sealed class AssetLoadRequest : BackgroundOperation
{
    private readonly Bundle? _bundle;
    private readonly BundleAssetEntry? _entry;
    private readonly string? _filePath;
    private readonly AssetKind _kind;
    private readonly BundleRegistry? _registry;
    private byte[]? _bytes;
    private object? _decoded;
    private Exception? _failure;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a load joins the launch of the flow that starts it")]
    internal AssetLoadRequest(Bundle bundle, string name, AssetKind? kind)
    {
        Name = name;
        if (bundle.IsUnloaded)
        {
            ConsoleLog.Error($"bundle '{bundle.FilePath}': asset '{name}' requested after the bundle was unloaded");
            CompleteNow();
            return;
        }
        _bundle = bundle;
        _entry = bundle.Find(name, kind);
        if (_entry is null)
        {
            bundle.LogMissing(name, kind);
            CompleteNow();
            return;
        }
        if (bundle.TryGetLoaded(_entry, out var cached))
        {
            Asset = cached;
            CompleteNow();
            return;
        }
        _registry = EngineRuntime.TryCurrent?.OpenBundles;
        Start(ReadAndDecode);
    }

    /// <summary>A load of a loose asset file (the built-in resources), decoded as its kind.</summary>
    internal AssetLoadRequest(string name, string filePath, AssetKind kind)
    {
        Name = name;
        _filePath = filePath;
        _kind = kind;
        Start(ReadAndDecode);
    }

    /// <summary>A request that is already done with the given asset (for sources without worker loads).</summary>
    internal AssetLoadRequest(string name, object? asset)
    {
        Name = name;
        Asset = asset;
        CompleteNow();
    }

    public string Name { get; }

    public object? Asset { get; private set; }

    private void ReadAndDecode()
    {
        try
        {
            if (_filePath is not null)
            {
                _bytes = File.ReadAllBytes(_filePath);
                if (AssetDecoder.DecodesOffMainThread(_kind)) _decoded = BuiltInResources.Decode(_filePath, _bytes);
                return;
            }
            _bytes = _bundle!.ReadAssetBytes(_entry!);
            if (AssetDecoder.DecodesOffMainThread(_entry!.Kind))
                _decoded = AssetDecoder.Decode(_entry.Kind, _entry.Name, _bytes, null, string.Empty);
            else
                _bundle.PrefetchReferences(_bytes, _registry);
        }
        catch (Exception e) when (Bundle.IsReadFailure(e) || e is ObjectDisposedException)
        {
            _failure = e;
        }
    }

    protected override void Complete()
    {
        if (_filePath is not null)
        {
            CompleteFile(_filePath);
            return;
        }
        if (_bundle is null || _entry is null || Asset is not null) return;
        if (_failure is not null)
        {
            if (!_bundle.IsUnloaded) _bundle.LogAssetFailure(_entry, _failure);
            return;
        }
        Asset = _bundle.DecodeAndCache(_entry, _bytes!, _decoded);
    }

    private void CompleteFile(string path)
    {
        if (_failure is not null)
        {
            BuiltInResources.LogFailure(path, _failure);
            return;
        }
        try
        {
            Asset = _decoded ?? BuiltInResources.Decode(path, _bytes!);
        }
        catch (AssetFormatException e)
        {
            BuiltInResources.LogFailure(path, e);
        }
    }
}
