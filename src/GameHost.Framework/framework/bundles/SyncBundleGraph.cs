using Engine.Bundles;
using Engine.Scene;

namespace GameHost.Framework.Bundles;

/// <summary>
/// The synchronous cache's graph: records entered in the loaded table at once, files opened at once; and the
/// synchronous instancing's records of what was made from them, which refer to these records and so go with
/// them. Disposing the graph unloads every bundle it opened.
/// </summary>
public sealed class SyncBundleGraph : BundleRecordGraph<JAssetBundle, SyncBundleGraph>, IDisposable
{
    /// <summary>The instancing's record of each file it made instances from.</summary>
    public readonly Dictionary<string, ResourceManager.AssetReferenceInfo> InstancedFiles = new(StringComparer.Ordinal);

    /// <summary>The record each live instance counts in.</summary>
    public readonly Dictionary<SceneObject, ResourceManager.AssetReferenceInfo> Instances = new(ReferenceEqualityComparer.Instance);

    protected override string Owner => nameof(JAssetBundle);

    protected override JAssetBundle? Find(string path) => Loaded.GetValueOrDefault(path);

    protected override JAssetBundle Create(string path, bool main) => new() { assetBundlePath = path };

    protected override void Enter(JAssetBundle record) => Loaded[record.assetBundlePath] = record;

    protected override void Open(JAssetBundle record) => record.assetBundle = Bundle.Open(record.assetBundlePath);

    public void Dispose()
    {
        InstancedFiles.Clear();
        Instances.Clear();
        foreach (var record in Loaded.Values) record.assetBundle?.Unload(true);
        Loaded.Clear();
        DependenciesOf = null;
    }
}
