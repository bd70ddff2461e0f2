using System.Text;
using System.Text.Json;
using Engine.Bundles;
using Engine.Logging;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using GameHost.LuaBridge.Seams;
using GameHost.Framework.Platform;
using GameHost.Framework.Platform.Lua;
using Scripting;
using Scripting.Handles;
using Scripting.Loading;
using Scripting.Loop;

namespace GameHost.LuaBridge;

/// <summary>
/// Owner of the main script state: finds the script bundles, opens the C modules, binds the host's classes,
/// loads "Game/Game" and calls "Game.OnInitOK", then keeps the state's beat loop running. Host code calls
/// script functions through it by dotted name; the scripts read their data files through it.
/// </summary>
public partial class LuaManager : Component_Singleton<LuaManager>
{
    private const string Tag = "LuaManager";

    public LuaBeatLoop? loop;
    public bool isInit;
    public bool isStart;
    public LuaTable? profiler;

    /// <summary>The scripts' profiler module that <see cref="AttachProfiler"/> loads.</summary>
    public const string ProfilerModule = "Profiler";

    /// <summary>The main script state; null while closed.</summary>
    public LuaState? lua { get; set; }

    public bool IsStart() => isStart;

    /// <summary>What the main state opens, binds and starts.</summary>
    internal static readonly ScriptStateKind Kind = new()
    {
        Owner = Tag,
        MainModule = "Game/Game",
        MainTable = "Game",
        Modules =
        [
            ("lpeg", static () => NativeLuaModules.luaopen_lpeg),
            ("bit", static () => NativeLuaModules.luaopen_bit),
            ("fixmath", static () => NativeLuaModules.lua_openfixmath),
            ("snapshot", static () => NativeLuaModules.luaopen_snapshot),
        ],
        PreloadsSocketForDebugging = true,
        BindsEngineClasses = true,
    };

    /// <summary>
    /// Creates the state and starts the start-up routine on the root object: in bundle mode the script bundles
    /// are registered in this frame and everything else, from the C modules to the loop, in the next.
    /// </summary>
    public void Init()
    {
        isInit = true;
        var state = lua = new LuaState();
        Game.StartRoutine(new ScriptStateStartUp
        {
            Kind = Kind,
            State = state,
            Owner = this,
            FindScripts = FindScripts,
            FrameAfterSearch = LuaConst.useBundle,
            IsCurrent = () => ReferenceEquals(lua, state),
            MainLoading = () => isStart = true,
            MainStarted = RegisterFocusHandlers,
            Looping = Started,
        }.Run());
    }

    private void RegisterFocusHandlers()
    {
        Game.RigisterApplicaitonFocusHandler(OnApplicationForeGround);
        Game.RigisterApplicaitonLostFocusHandler(OnApplicationBackGround);
    }

    private void Started(LuaBeatLoop added)
    {
        loop = added;
        ScriptSeams.Started.OnMainScriptsStarted();
        // The start leaves the young generation full of its set-up's garbage, and the first screen is built in
        // the frames right after (a login's reply builds the lobby in one frame): collected here, in a frame that
        // is long already, the young collection that would fall into that build does not come until later.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>The script bundles of this run in bundle mode, else the configured script folders.</summary>
    private static void FindScripts()
    {
        if (LuaConst.useBundle)
        {
            ScriptFiles.Instance.UseBundles = true;
            SearchBundles();
        }
        else
        {
            ScriptFiles.Instance.UseBundles = false;
            foreach (var dir in LuaConst.customSettingLuaDirs) ScriptFiles.Instance.AddSearchPath(dir + "/?");
        }
    }

    // ---- search bundles -------------------------------------------------------------------------

    /// <summary>Registers the script bundles of this run; a script manifest that cannot be read ends start-up.</summary>
    private static void SearchBundles()
    {
        if (LuaConst.IsQzHotUpdate())
        {
            RegisterIndexBundles(ScriptSeams.FileIndex);
            return;
        }
        var manifest = PlatformHelper.ScriptPersistentPath + PlatformHelper.ScriptVersionFileName;
        // A persistent folder that could not take the manifest (a full or read-only disk) leaves the scripts
        // the package holds, which the updater mapped from the package's manifest.
        if (!File.Exists(manifest) && File.Exists(PlatformHelper.ScriptBundleLoadPath + PlatformHelper.ScriptVersionFileName))
            manifest = PlatformHelper.ScriptBundleLoadPath + PlatformHelper.ScriptVersionFileName;
        (string Path, string? Sha1)[] paths;
        try
        {
            paths = ScriptManifestPaths(manifest);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new InvalidOperationException($"the script manifest '{manifest}' cannot be read: {e.Message}", e);
        }
        foreach (var (path, sha1) in paths) RegisterBundleOf(path, "lua/", () => ResourceManager.GetFilePath(path), sha1);
    }

    /// <summary>
    /// Registers the file index's script bundles under their names keyed with the pointer-size prefix; a bundle
    /// that does not open is skipped, and the module search reports what is then missing.
    /// </summary>
    internal static void RegisterIndexBundles(IScriptFileIndex index)
    {
        var prefix = HotUpdateBundlePrefix();
        foreach (var name in index.LuaFiles()) RegisterBundleOf(name, prefix, () => index.RealFileName(name), index.FileDigest(name));
    }

    /// <summary>
    /// Opens and registers the script bundle of a name. A downloaded copy that does not open or fails its digest is
    /// reported to the launch's open bundles, whose owner of the file removes it and may name another copy (the
    /// packaged one) for the name: that copy is then registered instead, trusted as the package is.
    /// </summary>
    private static void RegisterBundleOf(string name, string prefix, Func<string?> fileOf, string? digest)
    {
        var file = fileOf();
        if (file is null) return;
        var bundle = ResourceManager.GetFileContent(file);
        if (bundle is not null)
        {
            var trusted = ScriptBundleTrust.AcceptsCompiledChunks(bundle, digest, out var damaged);
            if (!damaged || StandInOf(fileOf, file) is null)
            {
                ScriptFiles.Instance.AddSearchBundle(BundleKeyOf(name, prefix), new ScriptBundleSource(bundle, trusted));
                return;
            }
            bundle.Unload(unloadLoadedObjects: true);
        }
        if (StandInOf(fileOf, file) is not { } standIn || ResourceManager.GetFileContent(standIn) is not { } replacement) return;
        RegisterSearchBundle(name, prefix, replacement);
    }

    private static string? StandInOf(Func<string?> fileOf, string file) =>
        fileOf() is { } now && !string.Equals(now, file, StringComparison.Ordinal) ? now : null;

    /// <summary>The set folder of the file index's script bundle names for this pointer size.</summary>
    public static string HotUpdateBundlePrefix() => PlatformHelper.IsAndroid64bit() ? "lua_android64/lua/" : "lua_android32/lua/";

    /// <summary>A bundle's registry key: its name without the set prefix and ".abx", lower-cased.</summary>
    public static string BundleKeyOf(string name, string prefix) =>
        name.Replace(prefix, string.Empty, StringComparison.Ordinal).Replace(LuaConst.BundleExtName, string.Empty, StringComparison.Ordinal)
            .ToLowerInvariant();

    /// <summary>
    /// Registers a script bundle; <paramref name="digest"/> is the SHA-1 of its manifest or the MD5 of the file
    /// index, when one is known.
    /// </summary>
    public static void RegisterSearchBundle(string name, string prefix, Bundle bundle, string? digest = null) =>
        ScriptFiles.Instance.AddSearchBundle(BundleKeyOf(name, prefix),
            new ScriptBundleSource(bundle, ScriptBundleTrust.AcceptsCompiledChunks(bundle, digest)));

    /// <summary>The bundle paths of a script manifest ("AssetBundleList" entries' "Path", with "Sha1"), in order.</summary>
    private static (string Path, string? Sha1)[] ScriptManifestPaths(string manifest) => ScriptManifestPaths(File.ReadAllBytes(manifest));

    private static (string Path, string? Sha1)[] ScriptManifestPaths(byte[] manifest)
    {
        using var doc = JsonDocument.Parse(manifest);
        if (!doc.RootElement.TryGetProperty("AssetBundleList", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidOperationException("it has no AssetBundleList");
        return list.EnumerateArray()
            .Where(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("Path", out var p) && p.ValueKind == JsonValueKind.String)
            .Select(e => (e.GetProperty("Path").GetString()!,
                e.TryGetProperty("Sha1", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null))
            .ToArray();
    }

    // ---- the battle's frame hook ------------------------------------------------------------------

    public void AddLoopTick(Action<float> tick)
    {
        if (loop is not null) loop.renderAction += tick;
    }

    public void DecLoopTick(Action<float> tick)
    {
        if (loop is not null) loop.renderAction -= tick;
    }

    // ---- data files -------------------------------------------------------------------------------

    public byte[]? GetXmlBytes(string path)
    {
        if (!LuaConst.useBundle) return Encoding.UTF8.GetBytes(File.ReadAllText(DataFilePath(path, ".xml")));
        return DataAsset(path, ".xml.bytes");
    }

    public string GetJsonFromBundle(string path)
    {
        if (!LuaConst.useBundle) return File.ReadAllText(DataFilePath(path, ".json"));
        var bytes = DataAsset(path, ".json.bytes");
        return bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    public LuaByteBuffer GetPbFromBundle(string path)
    {
        if (!LuaConst.useBundle) return new LuaByteBuffer(File.ReadAllBytes(DataFilePath(path, ".pb")));
        return new LuaByteBuffer(DataAsset(path, ".pb.bytes") ?? [0]);
    }

    /// <summary>The bundle key of a data-file path: "lua", then "_" + its folder when it has one.</summary>
    public static string DataBundleKey(string path)
    {
        var slash = path.LastIndexOf('/');
        var key = slash > 0 ? "lua_" + path[..slash] : "lua";
        return key.Replace('/', '_').ToLowerInvariant();
    }

    public static string DataAssetName(string path, string suffix) => path[(path.LastIndexOf('/') + 1)..] + suffix;

    private static byte[]? DataAsset(string path, string suffix)
    {
        var key = DataBundleKey(path);
        var bundle = ScriptFiles.Instance.GetBundle(key)
                     ?? throw new InvalidOperationException($"no script bundle '{key}' is registered for the data file '{path}'");
        return bundle.LoadBytes(DataAssetName(path, suffix));
    }

    /// <summary>
    /// A data file under <see cref="LuaConst.luaDir"/>. A script's path may not leave that folder: an absolute
    /// path or one with ".." is refused (the script gets the error).
    /// </summary>
    private static string DataFilePath(string path, string extension)
    {
        if (Path.IsPathRooted(path) || path.Replace('\\', '/').Split('/').Any(p => p == ".."))
            throw new UnauthorizedAccessException($"the data file path '{path}' leaves the script folder");
        var root = Path.GetFullPath(LuaConst.luaDir);
        var full = Path.GetFullPath(Path.Combine(root, path + extension));
        if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"the data file path '{path}' leaves the script folder");
        return full;
    }

    // ---- focus ------------------------------------------------------------------------------------

    public void OnApplicationForeGround()
    {
        if (isStart) Call("Game.OnApplicationForeGround");
    }

    public void OnApplicationBackGround()
    {
        if (isStart) Call("Game.OnApplicationBackGround");
    }

    // ---- closing ----------------------------------------------------------------------------------

    /// <summary>Ends the state: "Game.OnClose", the focus handlers, the script bundles, the loop, the state.</summary>
    public void Close()
    {
        if (!isInit) return;
        if (isStart && lua is { IsClosed: false })
        {
            Kind.CallOnClose(lua);
        }
        Game.UnRigisterApplicaitonFocusHandler(OnApplicationForeGround);
        Game.UnRigisterApplicaitonLostFocusHandler(OnApplicationBackGround);
        ScriptFiles.Instance.Dispose();
        if (loop is not null)
        {
            loop.State = null;
            DestroyImmediate(loop);
            loop = null;
        }
        profiler?.Dispose();
        profiler = null;
        lua?.Dispose();
        lua = null;
        isInit = false;
        isStart = false;
    }

    protected override void OnDestroyed()
    {
        // A launch that ends without the quit notice (its runtime disposed) closes its state all the same: the
        // process's table of states would otherwise keep the native state and everything its scripts reach.
        if (loop is not null) loop.State = null;
        profiler?.Dispose();
        profiler = null;
        lua?.Dispose();
        lua = null;
        base.OnDestroyed();
    }

    // ---- members without callers ------------------------------------------------------------------

    /// <summary>The function handle at a dotted name (null when missing); the caller disposes it.</summary>
    public LuaFunction? GetLuaFunc(string funcName) => lua?.GetFunction(funcName);

    public string GetRealPath(string path) => string.Empty;

    public void DoFile(string filename) => lua?.DoFile(filename);

    public void LuaGC() => lua?.CollectGarbage();

    public void AttachProfiler()
    {
        if (profiler is not null || lua is null) return;
        profiler = lua.Require(ProfilerModule) as LuaTable;
        profiler?.GetFunction("start")?.Call(profiler);
    }

    public void DetachProfiler()
    {
        if (profiler is null) return;
        profiler.GetFunction("stop")?.Call(profiler);
        profiler.Dispose();
        profiler = null;
    }

    public void PrintLog(string str) => ConsoleLog.Error(str);

    public void RegisteLoggerCB(NativeLogCallback cb) => NativeScriptLibrary.RegisteLoggerCB(cb);

    /// <summary>Registers the script bundles listed in the package's streaming "/Script/" manifest.</summary>
    public void LoadLuaBundlesFromStreaming() => LoadStreamingBundles(PlatformHelper.ScriptStreamingAssetsBundlePath);

    /// <summary>As above from the per-pointer-size folder, after logging that folder.</summary>
    public void LoadLuaBundlesForPointerSize()
    {
        Logger.LogWarning(PlatformHelper.ScriptBundleLoadPath);
        LoadStreamingBundles(PlatformHelper.ScriptBundleLoadPath);
    }

    internal static void LoadStreamingBundles(string folder)
    {
        foreach (var (path, sha1) in ScriptManifestPaths(folder + PlatformHelper.ScriptVersionFileName))
        {
            var bundle = ResourceManager.GetFileContent(folder + path);
            if (bundle is not null) RegisterSearchBundle(path, "lua/", bundle, sha1);
        }
    }
}
