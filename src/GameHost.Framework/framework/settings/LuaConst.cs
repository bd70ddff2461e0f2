using System.Diagnostics.CodeAnalysis;
using Engine;
using Scripting;

namespace GameHost.Framework.Settings;

/// <summary>
/// The script layer's settings: the fixed ones (the script bundle extension, the build tools' files) as
/// constants; the launch's ones (where scripts are found, which optional modules open, build-tool folders),
/// which scripts and the state start-ups may change, as static members over the current launch's
/// <see cref="LuaSettings"/>; and four forwarded start-up switches, read at every call.
/// </summary>
[LuaBind]
public class LuaConst
{
    public const string BundleExtName = ".abx";
    public const string custonSetting_protoc = "d:/protobuf-2.5.0/src/protoc.exe";
    public const string custonSetting_protoc_gen_dir = "\"d:/protoc-gen-lua/plugin/protoc-gen-lua.bat\"";

    public static bool useBundle { get => S.useBundle; set => S.useBundle = value; }
    public static bool isOpenLuaDebug { get => S.isOpenLuaDebug; set => S.isOpenLuaDebug = value; }
    public static string luaDir { get => S.luaDir; set => S.luaDir = value; }
    public static string hotupdateDir { get => S.hotupdateDir; set => S.hotupdateDir = value; }
    public static string bindingRootDir { get => S.bindingRootDir; set => S.bindingRootDir = value; }
    public static string bindingLuaDir { get => S.bindingLuaDir; set => S.bindingLuaDir = value; }
    public static string bindingGenDir { get => S.bindingGenDir; set => S.bindingGenDir = value; }
    public static string uploadLuaAssetsDirAndroid32 { get => S.uploadLuaAssetsDirAndroid32; set => S.uploadLuaAssetsDirAndroid32 = value; }
    public static string uploadLuaAssetsDirAndroid64 { get => S.uploadLuaAssetsDirAndroid64; set => S.uploadLuaAssetsDirAndroid64 = value; }
    public static string uploadLuaAssetsDirIOS { get => S.uploadLuaAssetsDirIOS; set => S.uploadLuaAssetsDirIOS = value; }
    public static string uploadLuaAssetsDirPC { get => S.uploadLuaAssetsDirPC; set => S.uploadLuaAssetsDirPC = value; }
    public static string tempSaveAndroid32 { get => S.tempSaveAndroid32; set => S.tempSaveAndroid32 = value; }
    public static string tempSaveAndroid64 { get => S.tempSaveAndroid64; set => S.tempSaveAndroid64 = value; }
    public static string tempSaveIOS { get => S.tempSaveIOS; set => S.tempSaveIOS = value; }
    public static string tempSavePC { get => S.tempSavePC; set => S.tempSavePC = value; }
    public static string customSettingSavePBLuaPath { get => S.customSettingSavePBLuaPath; set => S.customSettingSavePBLuaPath = value; }
    public static string[] customSettingLuaDirs { get => S.customSettingLuaDirs; set => S.customSettingLuaDirs = value; }
    public static string[] hotUpdateBaseLuaFiles { get => S.hotUpdateBaseLuaFiles; set => S.hotUpdateBaseLuaFiles = value; }
    public static string osDir { get => S.osDir; set => S.osDir = value; }
    public static string luaResDir { get => S.luaResDir; set => S.luaResDir = value; }
    public static string zbsDir { get => S.zbsDir; set => S.zbsDir = value; }
    public static bool openLuaSocket { get => S.openLuaSocket; set => S.openLuaSocket = value; }
    public static bool openLuaDebugger { get => S.openLuaDebugger; set => S.openLuaDebugger = value; }

    /// <summary>
    /// Whether compiled script modules load from script bundles inside the package folder, which no manifest
    /// digest verifies (the package is trusted as installed). Bundles elsewhere need a matching digest.
    /// </summary>
    [LuaHidden]
    public static bool compiledScriptsFromPackage { get => S.compiledScriptsFromPackage; set => S.compiledScriptsFromPackage = value; }

    // The settings are the launch's, made when its runtime starts or at their first use in a flow.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static settings the scripts read and write are the flow's launch's.")]
    private static LuaSettings S => Engine.LaunchServices.Current.GetOrAdd(LuaSettings.ForThisFlow);

    static LuaConst() => EngineRuntime.RuntimeStarted += static runtime => runtime.Services.GetOrAdd(() => new LuaSettings(runtime));

    private static GameConfig? Config => Game.Instance?.MGameConfig;

    /// <summary>The start-up switch <c>IsOpenLog</c>.</summary>
    public static bool GetLuaLogConfig() => Config?.IsOpenLog ?? false;

    /// <summary>The start-up switch <c>IsOutVersion</c>.</summary>
    public static bool GetLuaOutVersionConfig() => Config?.IsOutVersion ?? false;

    public static bool IsQzHotUpdate() => Config?.IsQzHotUpdate ?? false;

    public static bool IsCheckVersion() => Config?.IsCheckVersion ?? false;
}
