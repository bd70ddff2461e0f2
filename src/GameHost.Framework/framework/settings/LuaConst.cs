using Engine;
using Scripting;

/// <summary>
/// Fixed settings of the script layer: where scripts are found, which optional modules open, the script
/// bundle extension, build-tool folders, and four forwarded start-up switches (read at every call).
/// Folders follow each new runtime, as <see cref="PlatformHelper"/>'s do.
/// </summary>
[LuaBind]
public class LuaConst
{
    public const string BundleExtName = ".abx";
    public const string custonSetting_protoc = "d:/protobuf-2.5.0/src/protoc.exe";
    public const string custonSetting_protoc_gen_dir = "\"d:/protoc-gen-lua/plugin/protoc-gen-lua.bat\"";

    // Project-relative source folders, read by the build tools and by folder-based loading only.
    private const string LuaSourceFolder = "/Lua";
    private const string HotUpdateSourceFolder = "/HotUpdateLua";
    private const string BindingFolder = "/Binding";
    private const string GeneratedProtoFolder = "/Proto";

    public static bool useBundle = true;
    public static bool isOpenLuaDebug = true;
    public static string luaDir = string.Empty;
    public static string hotupdateDir = string.Empty;
    public static string bindingRootDir = string.Empty;
    public static string bindingLuaDir = string.Empty;
    public static string bindingGenDir = string.Empty;
    public static string uploadLuaAssetsDirAndroid32 = string.Empty;
    public static string uploadLuaAssetsDirAndroid64 = string.Empty;
    public static string uploadLuaAssetsDirIOS = string.Empty;
    public static string uploadLuaAssetsDirPC = string.Empty;
    public static string tempSaveAndroid32 = string.Empty;
    public static string tempSaveAndroid64 = string.Empty;
    public static string tempSaveIOS = string.Empty;
    public static string tempSavePC = string.Empty;
    public static string customSettingSavePBLuaPath = string.Empty;
    public static string[] customSettingLuaDirs = [];
    public static string[] hotUpdateBaseLuaFiles = [];
    public static string osDir = "Android";
    public static string luaResDir = string.Empty;
    public static string zbsDir = string.Empty;
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;

    /// <summary>
    /// Whether compiled script modules load from script bundles inside the package folder, which no manifest
    /// digest verifies (the package is trusted as installed). Bundles elsewhere need a matching digest.
    /// </summary>
    [LuaHidden]
    public static bool compiledScriptsFromPackage = true;

    static LuaConst()
    {
        EngineRuntime.RuntimeStarted += MapFolders;
        if (EngineRuntime.TryCurrent is { } runtime) MapFolders(runtime);
    }

    /// <summary>Fills the folder settings for a launch.</summary>
    [LuaHidden]
    public static void MapFolders(EngineRuntime runtime)
    {
        var data = runtime.Paths.PackageFolder;
        var persistent = runtime.Paths.PersistentFolder;
        luaDir = data + LuaSourceFolder;
        hotupdateDir = data + HotUpdateSourceFolder;
        bindingRootDir = data + BindingFolder;
        bindingLuaDir = bindingRootDir + "/Lua";
        bindingGenDir = bindingRootDir + "/Generate";
        uploadLuaAssetsDirAndroid32 = data.Replace("Assets", "ForUploadLuaAssets/lua_android32/", StringComparison.Ordinal);
        uploadLuaAssetsDirAndroid64 = data.Replace("Assets", "ForUploadLuaAssets/lua_android64/", StringComparison.Ordinal);
        uploadLuaAssetsDirIOS = data.Replace("Assets", "ForUploadLuaAssets/lua_ios/", StringComparison.Ordinal);
        uploadLuaAssetsDirPC = data.Replace("Assets", "ForUploadLuaAssets/lua_pc/", StringComparison.Ordinal);
        tempSaveAndroid32 = data + "/lua_android32/";
        tempSaveAndroid64 = data + "/lua_android64/";
        tempSaveIOS = data + "/lua_ios/";
        tempSavePC = data + "/lua_pc/";
        customSettingSavePBLuaPath = luaDir + GeneratedProtoFolder;
        customSettingLuaDirs = [luaDir, bindingLuaDir, hotupdateDir];
        hotUpdateBaseLuaFiles = [hotupdateDir, bindingLuaDir];
        luaResDir = string.Format("{0}/{1}/Lua", persistent, osDir);
        zbsDir = luaResDir + "/mobdebug/";
    }

    private static GameConfig? Config => Game.Instance?.MGameConfig;

    /// <summary>The start-up switch <c>IsOpenLog</c>.</summary>
    public static bool GetLuaLogConfig() => Config?.IsOpenLog ?? false;

    /// <summary>The start-up switch <c>IsOutVersion</c>.</summary>
    public static bool GetLuaOutVersionConfig() => Config?.IsOutVersion ?? false;

    public static bool IsQzHotUpdate() => Config?.IsQzHotUpdate ?? false;

    public static bool IsCheckVersion() => Config?.IsCheckVersion ?? false;
}
