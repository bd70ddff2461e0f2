using System.Diagnostics.CodeAnalysis;
using Engine.Assets;
using Engine;
using Engine.Bundles;
using Engine.Logging;
using Engine.Scene;
using GameHost.Framework.Bundles;
using GameHost.Framework.Logging;

namespace GameHost.Framework;

/// <summary>
/// The asynchronous bundle cache: one record per bundle file, shared by every caller of that file, with a
/// reference count and the records of its direct dependencies. Records are polled once a frame (through
/// <see cref="JAssetBundleCreateRequest"/>) until the file, every dependency and, for a main record, the main
/// template object have loaded. Bundles whose count has fallen to zero are unloaded by sweeps.
/// </summary>
public class JASyncAssetBundle : BundleRecord<JASyncAssetBundle, AsyncBundleGraph>
{
    /// <summary>This launch's records still loading, by full file path.</summary>
    public static Dictionary<string, JASyncAssetBundle> loadingAssetBundles => Graph.Loading;

    public static Dictionary<int, JASyncAssetBundle> bundleInstanceIdMap => Graph.ByBundleId;

    public BundleOpenRequest? createRequest;
    public AssetLoadRequest? assetRequest;
    public Bundle? assetBundle;
    public SceneObject? mainAsset;
    public bool isCreateRequestDone;
    public bool isAssetRequestDone;
    public bool isMainBundle;
    public bool isDelete;

    // A record taken out of the tables without a usable bundle: it no longer passes counts on.
    private bool _dropped;
    private bool _ticking;

    /// <summary>Finds or creates the record of the file and adds one reference to it and its dependencies.</summary>
    public static void LoadAssetBundle(string assetBundlePath, out JASyncAssetBundle result, bool main)
    {
        OnLoadAssetBundle(assetBundlePath, out result, main);
        AddRefrenceCount(result);
    }

    public static JASyncAssetBundle LoadAssetBundle(string assetBundlePath)
    {
        LoadAssetBundle(assetBundlePath, out var result, true);
        return result;
    }

    public static void OnLoadAssetBundle(string path, out JASyncAssetBundle result, bool main) => result = Graph.Resolve(path, main);

    internal static JASyncAssetBundle Made(string path, bool main) => new() { assetBundlePath = path, isMainBundle = main };

    // The tables of the launch whose graph made the record (the launch's look-up is not free, and a frame polls
    // every loading record); a record made by hand uses the current launch's.
    private AsyncBundleGraph Tables => _owner ?? Graph;

    // A dropped record keeps its own count but no longer passes counts on.
    protected override bool PassesCounts => !_dropped;

    /// <summary>Gives back one reference of the record whose open bundle is <paramref name="unloadBundle"/>.</summary>
    public static void UnloadAssetBundle(Bundle unloadBundle)
    {
        if (unloadBundle is not null && Graph.ByBundleId.TryGetValue(unloadBundle.InstanceId, out var record))
            DecreaseRefrenceCount(record);
    }

    /// <summary>Polls the open, the dependencies and the main-asset load; <paramref name="isFinish"/> ends false while any is pending.</summary>
    public void Tick(ref bool isFinish)
    {
        var poll = Interlocked.Increment(ref _polls);
        if (poll == 0) poll = Interlocked.Increment(ref _polls); // new records carry poll 0
        Tick(ref isFinish, poll);
    }

    // Each poll has its own number: a dependency reached along a second path in the same poll was left waiting
    // by the first and is left so again, instead of polling again everything below it (a poll would otherwise
    // cost as many steps as there are paths through the records still loading).
    private static int _polls;
    private int _polledIn;

    // Only the record's own completion enters it in the loaded table: until then the look-up there (a hash of the
    // full path at every poll of a record still loading) cannot find it.
    private bool _entered;

    private void Tick(ref bool isFinish, int poll)
    {
        if (_dropped) return;
        if (_ticking)
        {
            // Reached again through a dependency cycle: this record counts as opened once its own file is,
            // or the two bundles would wait for each other for ever.
            isFinish = createRequest?.IsDone ?? true;
            return;
        }
        if (_polledIn == poll)
        {
            isFinish = false;
            return;
        }
        _polledIn = poll;
        _ticking = true;
        try
        {
            TickOnce(ref isFinish, poll);
        }
        finally
        {
            _ticking = false;
        }
    }

    private void TickOnce(ref bool isFinish, int poll)
    {
        var allOpened = true;
        foreach (var dependency in Links)
        {
            if (!dependency.isCreateRequestDone) dependency.Tick(ref dependency.isCreateRequestDone, poll);
            if (!dependency.isCreateRequestDone)
            {
                allOpened = false;
                isFinish = false;
            }
        }
        if (!allOpened && isDelete)
        {
            isFinish = true;
            Drop();
            return;
        }
        var tables = Tables;
        if (_entered && tables.Loaded.TryGetValue(assetBundlePath, out var loaded) && ReferenceEquals(loaded, this)) return;

        isCreateRequestDone = createRequest?.IsDone ?? true;
        if (allOpened && isCreateRequestDone)
        {
            assetBundle ??= createRequest?.Bundle;
            if (!isMainBundle)
            {
                isAssetRequestDone = true;
            }
            else if (assetRequest is null)
            {
                // A bundle without a template object of its file's name simply has no main asset: no load, no error.
                var name = ResourceManager.MainAssetName(assetBundlePath);
                isAssetRequestDone = assetBundle is null || !assetBundle.Contains(name, AssetKind.Template);
                if (!isAssetRequestDone) assetRequest = assetBundle!.LoadAssetAsync(name, AssetKind.Template);
            }
        }
        if (assetRequest is not null)
        {
            isAssetRequestDone = assetRequest.IsDone;
            if (isAssetRequestDone && assetRequest.Asset is not null) mainAsset = assetRequest.Asset as SceneObject;
        }

        if (allOpened && isCreateRequestDone && isAssetRequestDone)
        {
            if (assetBundle is null)
            {
                ConsoleLog.Error(assetBundlePath + "is NullBundle");
                Drop();
            }
            else if (isDelete)
            {
                Drop();
            }
            else
            {
                tables.Loaded[assetBundlePath] = this;
                _entered = true;
                tables.ByBundleId[assetBundle.InstanceId] = this;
                RemoveFromLoading();
            }
            return;
        }
        isFinish = false;
    }

    /// <summary>
    /// Takes a record without a usable bundle (its file gave none, or it was deleted while loading) out of the
    /// tables: a later request of the file starts afresh, and the references it passed to its dependencies are
    /// given back. A bundle that still arrives is unloaded with its objects.
    /// </summary>
    private void Drop()
    {
        RemoveFromLoading();
        if (_dropped) return;
        // What waits passes on while the record still passes counts, so that it is given back below.
        SettleCounts();
        _dropped = true;
        GiveBackDependencies();
        var arrived = assetBundle ?? (createRequest is { IsDone: true } done ? done.Bundle : null);
        if (arrived is not null) arrived.Unload(true);
        else if (createRequest is { } pending) pending.Completed += () => pending.Bundle?.Unload(true);
        assetBundle = null;
        mainAsset = null;
    }

    private void RemoveFromLoading()
    {
        // One look-up: the record is nearly always the one registered; another (a later request of the file after
        // this one was dropped) is put back.
        var loading = Tables.Loading;
        if (loading.Remove(assetBundlePath, out var registered) && !ReferenceEquals(registered, this))
            loading[assetBundlePath] = registered;
    }

    /// <summary>Whether the record ended with a usable bundle.</summary>
    public bool HasBundle => !_dropped && assetBundle is { IsUnloaded: false };

    /// <summary>Unloads every loaded record whose count is zero or less, then frees unreferenced assets.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: a static unload the scripts call frees the launch's unreferenced assets.")]
    public static void UnloadUnusedAssetBundles()
    {
        var graph = Graph;
        var loaded = graph.Loaded;
        // Unloaded once the tables are swept. Their bundles were opened on workers, so the files they kept are handed
        // to the launch's closer (counted in its bound until closed): a sweep on the main thread does not wait in the
        // kernel's file-table lock for hundreds of closes while other loads open files.
        var unloading = new List<Bundle>();
        var unused = new List<KeyValuePair<string, JASyncAssetBundle>>();
        foreach (var entry in loaded)
            if (entry.Value.refrenceCount <= 0) unused.Add(entry);
        // The whole table, as a release leaves it, is emptied at once rather than path by path.
        if (unused.Count == loaded.Count) loaded.Clear();
        var loading = graph.Loading;
        foreach (var (path, record) in unused)
        {
            if (record.assetBundle is not null && graph.ByBundleId.Count > 0) graph.ByBundleId.Remove(record.assetBundle.InstanceId);
            if (loaded.Count > 0) loaded.Remove(path);
            if (loading.Count > 0 && loading.ContainsKey(path))
            {
                record.isDelete = true;
                Logger.LogError("UnloadUnusedAssetBundles assetBundle is delete:" + path, true);
            }
            else if (record.assetBundle is not null)
            {
                unloading.Add(record.assetBundle);
            }
            else
            {
                Logger.LogError("UnloadUnusedAssetBundles assetBundle is null:" + path, true);
            }
        }
        foreach (var bundle in unloading) bundle.Unload(true);
        EngineRuntime.TryCurrent?.OpenBundles.FreeUnreferencedAssets();
    }

    /// <summary>
    /// Forgets the dependency lookup and unloads everything. Loads in flight are dropped at once: their
    /// requests finish at the next poll with null, and bundles still opening are unloaded when they arrive.
    /// </summary>
    public static void Release()
    {
        var graph = Graph;
        graph.DependenciesOf = null;
        foreach (var record in graph.Loaded.Values) record.refrenceCount = 0;
        foreach (var record in graph.Loading.Values.ToList())
        {
            record.isDelete = true;
            record.Drop();
        }
        graph.ByBundleId.Clear();
        UnloadUnusedAssetBundles();
    }
}
