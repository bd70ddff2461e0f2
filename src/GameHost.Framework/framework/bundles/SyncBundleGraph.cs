using Engine.Bundles;

/// <summary>The synchronous cache's graph: records entered in the loaded table at once, files opened at once.</summary>
public sealed class SyncBundleGraph : BundleRecordGraph<JAssetBundle, SyncBundleGraph>
{
    protected override string Owner => nameof(JAssetBundle);

    protected override JAssetBundle? Find(string path) => Loaded.GetValueOrDefault(path);

    protected override JAssetBundle Create(string path, bool main) => new() { assetBundlePath = path };

    protected override void Enter(JAssetBundle record) => Loaded[record.assetBundlePath] = record;

    protected override void Open(JAssetBundle record) => record.assetBundle = Bundle.Open(record.assetBundlePath);
}
