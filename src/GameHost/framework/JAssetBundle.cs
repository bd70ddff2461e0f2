using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;

/// <summary>
/// The synchronous bundle cache behind the scripts' synchronous instancing: records by full file path with
/// reference counts and the records of their direct dependencies, opened at once.
/// </summary>
public class JAssetBundle
{
    /// <summary>Full file path to the full file paths of its direct dependencies; none for an unknown path.</summary>
    public static Func<string, List<string>?>? getDependenciesHandler
    {
        get => S.DependenciesOf;
        set => S.DependenciesOf = value;
    }

    /// <summary>This launch's records by full file path.</summary>
    public static Dictionary<string, JAssetBundle> loadedAssetBundles => S.Loaded;

    private static Tables S => LaunchServices.Current.Get<Tables>();

    public string assetBundlePath = string.Empty;
    public int refrenceCount;
    public Bundle? assetBundle;
    public List<JAssetBundle> dependences = new();
    public SceneObject? mainAsset;

    private bool _counting;

    /// <summary>Opens (or finds) the file's record, adds one reference and loads its main template object.</summary>
    public static JAssetBundle LoadAssetBundle(string assetBundlePath)
    {
        LoadAssetBundle(assetBundlePath, out var result);
        if (result.assetBundle is { IsUnloaded: false } bundle)
        {
            // A bundle without a template object of its file's name has no main asset; that is no error here.
            var name = ResourceManager.MainAssetName(assetBundlePath);
            result.mainAsset = bundle.Contains(name, AssetKind.Template) ? bundle.LoadAsset<SceneObject>(name) : null;
        }
        return result;
    }

    public static void LoadAssetBundle(string assetBundlePath, out JAssetBundle result)
    {
        OnLoadAssetBundle(assetBundlePath, out result);
        AddRefrenceCount(result);
    }

    public static void OnLoadAssetBundle(string path, out JAssetBundle result)
    {
        if (loadedAssetBundles.TryGetValue(path, out var loaded))
        {
            result = loaded;
            return;
        }
        result = new JAssetBundle { assetBundlePath = path };
        // Entered before its dependencies, so that a cycle in the manifest finds it instead of recursing.
        loadedAssetBundles[path] = result;
        foreach (var dependency in GetDependencies(path))
        {
            if (string.IsNullOrEmpty(dependency))
            {
                Logger.LogError("JAssetBundle: a dependency of " + path + " has no file; skipped");
                continue;
            }
            OnLoadAssetBundle(dependency, out var record);
            result.dependences.Add(record);
        }
        result.assetBundle = Bundle.Open(path);
    }

    public static List<string> GetDependencies(string path) => getDependenciesHandler?.Invoke(path) ?? new List<string>();

    /// <summary>One more reference for the record and each dependency path; a cycle is not counted twice.</summary>
    public static void AddRefrenceCount(JAssetBundle? record) => Count(record, +1);

    public static void DecreaseRefrenceCount(JAssetBundle? record) => Count(record, -1);

    private static void Count(JAssetBundle? record, int delta)
    {
        if (record is null || record._counting) return;
        record.refrenceCount += delta;
        record._counting = true;
        try
        {
            foreach (var dependency in record.dependences) Count(dependency, delta);
        }
        finally
        {
            record._counting = false;
        }
    }

    /// <summary>Unloads, with their objects, the records whose count is zero or less; then frees unreferenced assets.</summary>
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

    public static void Release()
    {
        getDependenciesHandler = null;
        foreach (var record in loadedAssetBundles.Values) record.refrenceCount = 0;
        UnloadUnusedAssetBundles();
    }

    private sealed class Tables
    {
        public readonly Dictionary<string, JAssetBundle> Loaded = new(StringComparer.Ordinal);
        public Func<string, List<string>?>? DependenciesOf;
    }
}
