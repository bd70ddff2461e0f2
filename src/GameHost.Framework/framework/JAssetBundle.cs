using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using GameHost.Framework.Bundles;

namespace GameHost.Framework;

/// <summary>
/// The synchronous bundle cache behind the scripts' synchronous instancing: records by full file path with
/// reference counts and the records of their direct dependencies, opened at once.
/// </summary>
public class JAssetBundle : BundleRecord<JAssetBundle, SyncBundleGraph>
{
    public Bundle? assetBundle;
    public SceneObject? mainAsset;

    /// <summary>Opens (or finds) the file's record, adds one reference and loads its main template object.</summary>
    public static JAssetBundle LoadAssetBundle(string assetBundlePath)
    {
        // A record whose bundle was unloaded under the cache holds nothing: the file is opened again.
        if (loadedAssetBundles.TryGetValue(assetBundlePath, out var stale) && stale.assetBundle is { IsUnloaded: true })
            loadedAssetBundles.Remove(assetBundlePath);
        LoadAssetBundle(assetBundlePath, out var result);
        if (result.assetBundle is { IsUnloaded: false } bundle)
        {
            // A bundle without a template object of its file's name has no main asset; that is no error here.
            var name = ResourceManager.MainAssetName(assetBundlePath);
            result.mainAsset = bundle.Contains(name, AssetKind.Template) ? bundle.LoadAsset<SceneObject>(name) : null;
        }
        return result;
    }

    // A record of this cache always passes its counts on, so it never gives any back.
    protected override bool GivesBackCounts => false;

    public static void LoadAssetBundle(string assetBundlePath, out JAssetBundle result)
    {
        OnLoadAssetBundle(assetBundlePath, out result);
        AddRefrenceCount(result);
    }

    public static void OnLoadAssetBundle(string path, out JAssetBundle result) => result = Graph.Resolve(path, main: true);

    /// <summary>Unloads, with their objects, the records whose count is zero or less; then frees unreferenced assets.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static loads and unloads the scripts call work on the launch's caches.")]
    public static void UnloadUnusedAssetBundles()
    {
        foreach (var path in loadedAssetBundles.Keys.ToList())
        {
            var record = loadedAssetBundles[path];
            if (record.refrenceCount > 0) continue;
            loadedAssetBundles.Remove(path);
            record.assetBundle?.Unload(true);
        }
        EngineRuntime.TryCurrent?.OpenBundles.FreeUnreferencedAssets();
    }

    /// <summary>The graph's records of the synchronous instancing (<see cref="ResourceManager"/>).</summary>
    internal static SyncBundleGraph Instancing => Graph;

    /// <summary>
    /// Forgets the dependency lookup and unloads everything: the launch's graph goes, and with it the
    /// instancing's records of its bundles, so a later load opens the file again.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static loads and unloads the scripts call work on the launch's caches.")]
    public static void Release()
    {
        Engine.LaunchServices.Current.Remove<SyncBundleGraph>();
        EngineRuntime.TryCurrent?.OpenBundles.FreeUnreferencedAssets();
    }
}
