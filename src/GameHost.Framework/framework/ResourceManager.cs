using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using Scripting;

namespace GameHost.Framework;

/// <summary>
/// How a logical bundle name becomes a file, and the facade over the two bundle caches: asynchronous loads
/// with callbacks and reference counts (<see cref="JASyncAssetBundle"/>), synchronous instancing of template
/// objects (<see cref="JAssetBundle"/>), and direct opens for callers that own the bundle.
/// </summary>
[LuaBind]
public static class ResourceManager
{
    /// <summary>Live instances made from one bundle by the synchronous loader, and its record.</summary>
    public class AssetReferenceInfo
    {
        public int Count;
        public JAssetBundle? SynJab;
    }

    [LuaHidden]
    public static Dictionary<string, AssetReferenceInfo> bundlesCacheDic => JAssetBundle.Instancing.InstancedFiles;
    [LuaHidden]
    public static Dictionary<SceneObject, AssetReferenceInfo> instanceReferenceDic => JAssetBundle.Instancing.Instances;

    static ResourceManager() => ComponentTypeRegistry.RegisterAssembly(typeof(ResourceManager).Assembly);

    /// <summary>Logical bundle name to the full path of its file.</summary>
    public static Dictionary<string, string> _artNameMaping
    {
        get => BundleNames.Local.Paths;
        set => BundleNames.Local.Paths = value ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    // ---- naming -------------------------------------------------------------------------------

    public static string GetMainBundleName(string pName) => VariantName("main/", pName);

    public static string GetAllInOneName(string pName) => VariantName("allinone/", pName);

    private const string PreviewEnding = "_preview.asb";
    private const string LowEnding = "_low.asb";
    private const string PlainEnding = ".asb";

    /// <summary>
    /// The folder and name with the ending of the variant the launch uses. Every model the battle takes from the
    /// pools is named through here, so the candidates are looked up as spans of one buffer and only the answer
    /// becomes a string.
    /// </summary>
    private static string VariantName(string folder, string? pName)
    {
        pName ??= string.Empty;
        var stem = folder.Length + pName.Length;
        var most = stem + PreviewEnding.Length;
        var name = most <= 256 ? stackalloc char[most] : new char[most];
        folder.CopyTo(name);
        pName.CopyTo(name[folder.Length..]);
        var game = Game.Instance;
        if (game is not null)
        {
            if (game.PreviewVersion && Holds(game.PreviewBundles, name, stem, PreviewEnding)) return new string(name[..(stem + PreviewEnding.Length)]);
            if (QualityController.DefaultQualityLevel < 3 && game.AllLowBundles.Count > 0 && Holds(game.AllLowBundles, name, stem, LowEnding))
                return new string(name[..(stem + LowEnding.Length)]);
        }
        PlainEnding.CopyTo(name[stem..]);
        return new string(name[..(stem + PlainEnding.Length)]);
    }

    private static bool Holds(HashSet<string> names, Span<char> buffer, int stem, string ending)
    {
        ending.CopyTo(buffer[stem..]);
        ReadOnlySpan<char> candidate = buffer[..(stem + ending.Length)];
        return names.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup) ? lookup.Contains(candidate) : names.Contains(candidate.ToString());
    }

    // ---- name-to-path table ---------------------------------------------------------------------

    public static void AddMapping(string path, int location, bool isArtMode)
    {
        var folder = location switch
        {
            0 => isArtMode ? PlatformHelper.ArtBundleLocalPath : PlatformHelper.ScriptBundleLoadPath,
            1 => isArtMode ? PlatformHelper.ArtPersistentPath : PlatformHelper.ScriptPersistentPath,
            _ => string.Empty,
        };
        _artNameMaping[path] = folder + path;
    }

    public static void RemoveMapping(string path) => _artNameMaping.Remove(path);

    /// <summary>The local path table's file of a logical name, whatever resolver is in force.</summary>
    public static string? GetFilePath(string path) => BundleNames.Local.FileOf(path);

    /// <summary>
    /// The name of a bundle file's main template object: the logical name the file was resolved from (the
    /// file itself by default), without folder and extension.
    /// </summary>
    internal static string MainAssetName(string file) => BundleNames.MainAssetNameOf(file);

    /// <summary>The file of a logical name by the launch's resolver (<see cref="BundleNames"/>).</summary>
    public static string? GetRealBundlePath(string path) => BundleNames.Resolver.FileOf(path);

    /// <summary>Opens the mapped file of a logical name; the caller owns (and unloads) the bundle.</summary>
    public static Bundle? GetFileBundle(string path)
    {
        var file = GetFilePath(path);
        return file is null ? null : Bundle.Open(file);
    }

    /// <summary>Opens a bundle file by full path; the caller owns (and unloads) the bundle.</summary>
    public static Bundle? GetFileContent(string filepath) => Bundle.Open(filepath);

    // ---- asynchronous loads ---------------------------------------------------------------------

    /// <summary>
    /// Loads a logical name with its dependencies on the root's routine host and calls
    /// <paramref name="loadFinishHandler"/> once with the record, which carries one reference for the caller.
    /// The handler gets null when the file gave no bundle (that reference is then already given back).
    /// </summary>
    public static void LoadAssetBundle(string assetBundlePath, Action<JASyncAssetBundle?> loadFinishHandler, bool main = true)
    {
        ArgumentNullException.ThrowIfNull(loadFinishHandler);
        Game.StartRoutine(LoadAssetBundleRoutine(assetBundlePath, loadFinishHandler, main));
    }

    public static void LoadScene(string p_abPath, Action<JASyncAssetBundle?> p_callback) => LoadAssetBundle(p_abPath, p_callback, false);

    private static IEnumerator LoadAssetBundleRoutine(string name, Action<JASyncAssetBundle?> handler, bool main)
    {
        var names = BundleNames.Resolver;
        var file = names.FileOf(name);
        if (file is null)
        {
            if (!names.TriesUnknownNamesAsPaths)
            {
                Logger.LogError(name + "   is not exist  ");
                yield return null;
                yield break;
            }
            Logger.LogError("can't find res   " + name);
            file = name;
        }
        names.Remember(file, name);
        var request = new JAssetBundleCreateRequest(file, main);
        yield return request;
        if (StandIn(names, name, file) is { } standIn)
        {
            // The file was found damaged while it loaded, and its owner put another copy in its place: the load is
            // made again from that one, so this launch goes on rather than waiting for a bundle that never comes.
            if (request.core.HasBundle) JASyncAssetBundle.DecreaseRefrenceCount(request.core);
            names.Remember(standIn, name);
            request = new JAssetBundleCreateRequest(standIn, main);
            yield return request;
        }
        handler(request.core.HasBundle ? request.core : null);
    }

    /// <summary>
    /// The file that now stands for a logical name whose file <paramref name="loaded"/> was remapped during its
    /// load (a damaged copy replaced by the packaged one); null while the name still means that file.
    /// </summary>
    private static string? StandIn(IBundleNameResolver names, string name, string loaded) =>
        names.FileOf(name) is { } now && !string.Equals(now, loaded, StringComparison.Ordinal) ? now : null;

    // ---- synchronous instancing -------------------------------------------------------------------

    public static SceneObject? LoadPrefabSync(string assetBundlePath)
    {
        var instances = LoadPrefabs(assetBundlePath, 1);
        return instances.Length > 0 ? instances[0] : null;
    }

    public static SceneObject[] LoadPrefabSync(string assetBundlePath, int count) => LoadPrefabs(assetBundlePath, count);

    private static SceneObject[] LoadPrefabs(string name, int count)
    {
        if (count < 0) count = 0;
        var names = BundleNames.Resolver;
        var file = names.FileOf(name);
        if (file is not null) names.Remember(file, name);
        if (file is null)
        {
            Logger.LogError(name + "   is not exist  ");
            return [];
        }

        if (bundlesCacheDic.TryGetValue(file, out var entry) && entry.SynJab?.mainAsset is not { IsDestroyed: false })
        {
            // The template went with its bundle (an unload outside this table): the record is stale, and the
            // file is loaded again.
            bundlesCacheDic.Remove(file);
            entry = null;
        }
        if (entry is null)
        {
            var record = JAssetBundle.LoadAssetBundle(file);
            if (StandIn(names, name, file) is { } standIn)
            {
                // Found damaged while it loaded and replaced by another copy: that one is loaded instead.
                JAssetBundle.DecreaseRefrenceCount(record);
                file = standIn;
                names.Remember(file, name);
                record = JAssetBundle.LoadAssetBundle(file);
            }
            if (count > 0 && record.mainAsset is not { IsDestroyed: false })
            {
                // Nothing can be made: the reference must not keep the bundle open. A file that did not open,
                // or a template that did not load, was reported already by the bundle layer.
                if (record.assetBundle is { IsUnloaded: false } bundle && !bundle.Contains(MainAssetName(file), AssetKind.Template))
                    Logger.LogError(file + " has no template object to instance");
                JAssetBundle.DecreaseRefrenceCount(record);
                return [];
            }
            entry = new AssetReferenceInfo { SynJab = record };
            bundlesCacheDic[file] = entry;
        }
        var prototype = entry.SynJab!.mainAsset!;
        entry.Count += count;
        var instances = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            var instance = SceneObject.Clone(prototype);
            instance.Name = prototype.Name;
            AutoBreakReference.AddReference(instance);
            instanceReferenceDic[instance] = entry;
            instances[i] = instance;
        }
        return instances;
    }

    public static void BreakReference(SceneObject instance)
    {
        if (instance is null || !instanceReferenceDic.TryGetValue(instance, out var entry)) return;
        entry.Count--;
        instanceReferenceDic.Remove(instance);
        if (entry.Count > 0) return;
        foreach (var (file, info) in bundlesCacheDic)
        {
            if (!ReferenceEquals(info, entry)) continue;
            bundlesCacheDic.Remove(file);
            break;
        }
        JAssetBundle.DecreaseRefrenceCount(entry.SynJab);
    }

    public static void ClearUnusedBundles()
    {
        foreach (var (file, info) in bundlesCacheDic.ToList())
        {
            if (info.Count > 0) continue;
            JAssetBundle.DecreaseRefrenceCount(info.SynJab);
            bundlesCacheDic.Remove(file);
        }
        JAssetBundle.UnloadUnusedAssetBundles();
    }
}
