using System.Collections;
using System.Text;
using System.Text.Json;
using Engine.Bundles;
using Engine.Logging;
using GameHost.Platform;
using Scripting;
using Scripting.Handles;
using Scripting.Loading;
using Scripting.Loop;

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
    private bool _searchFailed;

    /// <summary>The main script state; null while closed.</summary>
    public LuaState? lua { get; set; }

    public bool IsStart() => isStart;

    /// <summary>
    /// Creates the state and starts the start-up routine on the root object: the script bundles are registered
    /// in this frame, the C modules and the host's classes in the next, Game/Game in the one after.
    /// </summary>
    public void Init()
    {
        isInit = true;
        lua = new LuaState();
        Game.StartRoutine(StartUp(lua));
    }

    private IEnumerator StartUp(LuaState state)
    {
        if (LuaConst.useBundle)
        {
            ScriptFiles.Instance.UseBundles = true;
            _searchFailed = false;
            var search = SearchBundles();
            while (search.MoveNext()) yield return search.Current;
            if (_searchFailed) yield break;
        }
        else
        {
            ScriptFiles.Instance.UseBundles = false;
            foreach (var dir in LuaConst.customSettingLuaDirs) ScriptFiles.Instance.AddSearchPath(dir + "/?");
        }
        if (!ReferenceEquals(lua, state)) yield break;
        if (!Run(() => OpenLibs(state), "opening the script modules")) yield break;
        if (!Run(() => StartLua(state), "binding the host classes")) yield break;
        // Game/Game and its first screen get a frame of their own: with the binding they overrun one.
        yield return null;
        if (!ReferenceEquals(lua, state)) yield break;
        if (!Run(() => StartMain(state), "starting Game/Game")) yield break;
        StartLooper(state);
        ScriptSeams.Started.OnMainScriptsStarted();
        // The start leaves the young generation full of its set-up's garbage, and the first screen is built in
        // the frames right after (a login's reply builds the lobby in one frame): collected here, in a frame that
        // is long already, the young collection that would fall into that build does not come until later.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        yield return null;
    }

    /// <summary>One start-up step; a failure is logged once and ends start-up (nothing retries).</summary>
    private static bool Run(Action step, string what)
    {
        try
        {
            step();
            return true;
        }
        catch (LuaScriptException e)
        {
            Logger.LogError(Tag, $"start-up failed while {what}: {e.Message}\n{e.LuaTraceback}");
        }
        catch (Exception e) when (e is IOException or JsonException or DllNotFoundException or InvalidOperationException or ArgumentException)
        {
            Logger.LogError(Tag, $"start-up failed while {what}: {e.Message}");
        }
        return false;
    }

    /// <summary>The C modules, in the order the scripts expect them; the socket core opens on require.</summary>
    internal static void OpenLibs(LuaState state)
    {
        OpenModules(state);
        if (LuaConst.isOpenLuaDebug) state.Preload("socket.core", NativeLuaModules.luaopen_socket_core);
        LuaConst.openLuaSocket = true;
        state.Preload("socket.core", NativeLuaModules.luaopen_socket_core);
    }

    private static void OpenModules(LuaState state)
    {
        state.OpenLibrary(NativeLuaModules.luaopen_lpeg, "lpeg");
        state.OpenLibrary(NativeLuaModules.luaopen_bit, "bit");
        state.OpenLibrary(NativeLuaModules.lua_openfixmath, "fixmath");
        state.OpenLibrary(NativeLuaModules.luaopen_snapshot, "snapshot");
    }

    private void StartLua(LuaState state)
    {
        BindClasses(state);
        state.RegisterRoutines(this);
    }

    /// <summary>The host's classes as the main state's scripts see them.</summary>
    internal static void BindClasses(LuaState state)
    {
        HostScriptClasses.BindAll(state);
        UiBindings.Bind(state);
        EngineClasses.Bind(state);
    }

    private void StartMain(LuaState state)
    {
        isStart = true;
        state.Require("Game/Game");
        Call("Game.OnInitOK");
        Game.RigisterApplicaitonFocusHandler(OnApplicationForeGround);
        Game.RigisterApplicaitonLostFocusHandler(OnApplicationBackGround);
    }

    private void StartLooper(LuaState state)
    {
        var added = SceneObject.AddComponent<LuaBeatLoop>();
        added.State = state;
        loop = added;
    }

    // ---- search bundles -------------------------------------------------------------------------

    /// <summary>Registers the script bundles of this run, then waits one frame.</summary>
    private IEnumerator SearchBundles()
    {
        if (LuaConst.IsQzHotUpdate())
        {
            var prefix = HotUpdateBundlePrefix();
            var index = ScriptSeams.FileIndex;
            foreach (var name in index.LuaFiles())
            {
                var real = index.RealFileName(name);
                var bundle = real is null ? null : ResourceManager.GetFileContent(real);
                if (bundle is not null) RegisterSearchBundle(name, prefix, bundle, index.FileDigest(name));
            }
        }
        else
        {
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
                Logger.LogError(Tag, $"start-up failed: the script manifest '{manifest}' cannot be read: {e.Message}");
                _searchFailed = true;
                yield break;
            }
            foreach (var (path, sha1) in paths)
            {
                var bundle = ResourceManager.GetFileBundle(path);
                if (bundle is not null) RegisterSearchBundle(path, "lua/", bundle, sha1);
            }
        }
        yield return null;
    }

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
            try
            {
                Call("Game.OnClose");
            }
            catch (LuaScriptException e)
            {
                Logger.LogError(Tag, "Game.OnClose failed: " + e.Message + "\n" + e.LuaTraceback);
            }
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
