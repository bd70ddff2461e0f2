using Engine.Bundles;

namespace GameHost.Framework.Bundles;

/// <summary>
/// The asynchronous cache's graph: new records wait in the loading table until their file, their
/// dependencies and their main object have arrived; records are looked up by their open bundle too.
/// </summary>
public sealed class AsyncBundleGraph : BundleRecordGraph<JASyncAssetBundle, AsyncBundleGraph>
{
    public readonly Dictionary<string, JASyncAssetBundle> Loading = new(StringComparer.Ordinal);
    public readonly Dictionary<int, JASyncAssetBundle> ByBundleId = new();

    protected override string Owner => nameof(JASyncAssetBundle);

    protected override JASyncAssetBundle? Find(string path) =>
        Loading.TryGetValue(path, out var loading) && !loading.isDelete ? loading : Loaded.GetValueOrDefault(path);

    protected override JASyncAssetBundle Create(string path, bool main) => JASyncAssetBundle.Made(path, main);

    protected override void Enter(JASyncAssetBundle record) => Loading[record.assetBundlePath] = record;

    protected override void Open(JASyncAssetBundle record) => record.createRequest = Bundle.OpenAsync(record.assetBundlePath);
}
