using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.Framework.Settings;

/// <summary>
/// One launch's script-layer settings behind <see cref="LuaConst"/>: the switches with their defaults and the
/// folders mapped onto the launch's folders when it is made; gone with the launch.
/// </summary>
public sealed class LuaSettings
{
    // Project-relative source folders, read by the build tools and by folder-based loading only.
    private const string LuaSourceFolder = "/Lua";
    private const string HotUpdateSourceFolder = "/HotUpdateLua";
    private const string BindingFolder = "/Binding";
    private const string GeneratedProtoFolder = "/Proto";

    public bool useBundle = true;
    public bool isOpenLuaDebug = true;
    public string luaDir = string.Empty;
    public string hotupdateDir = string.Empty;
    public string bindingRootDir = string.Empty;
    public string bindingLuaDir = string.Empty;
    public string bindingGenDir = string.Empty;
    public string uploadLuaAssetsDirAndroid32 = string.Empty;
    public string uploadLuaAssetsDirAndroid64 = string.Empty;
    public string uploadLuaAssetsDirIOS = string.Empty;
    public string uploadLuaAssetsDirPC = string.Empty;
    public string tempSaveAndroid32 = string.Empty;
    public string tempSaveAndroid64 = string.Empty;
    public string tempSaveIOS = string.Empty;
    public string tempSavePC = string.Empty;
    public string customSettingSavePBLuaPath = string.Empty;
    public string[] customSettingLuaDirs = [];
    public string[] hotUpdateBaseLuaFiles = [];
    public string osDir = "Android";
    public string luaResDir = string.Empty;
    public string zbsDir = string.Empty;
    public bool openLuaSocket = true;
    public bool openLuaDebugger;
    public bool compiledScriptsFromPackage = true;

    /// <summary>The defaults alone, for a flow that runs no launch.</summary>
    public LuaSettings()
    {
    }

    /// <summary>The settings of a launch, with its folders.</summary>
    public LuaSettings(EngineRuntime runtime)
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

    /// <summary>The settings for the launch running in this flow, or the defaults when none runs.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The first use of a launch's settings in a flow that made none: the flow's launch is all there is to go by.")]
    internal static LuaSettings ForThisFlow() =>
        EngineRuntime.TryCurrent is { } runtime ? new LuaSettings(runtime) : new LuaSettings();
}
