using System.Globalization;
using Engine;
using Scripting;

/// <summary>
/// The names and folders that the loaders and updaters combine into real paths. On the desktop the data
/// folder is the package folder, the streaming and in-package asset folders are its packaged-data folder and
/// the persistent folder is the runtime's. The folders follow each new runtime (a new launch); the bundle
/// server addresses come from the package's settings and have no built-in default.
/// </summary>
[LuaBind]
public class PlatformHelper
{
    public const string ServerSettingsResource = "Config/ServerSettings";

    public static string PackageName = "com.velmor.selvanta";
    public static string SDKParentFolder = "Assets/Platform/SDKs";
    public static string SDKModuleParentFolder = "Assets/Platform/SDKModules";
    public static string PluginsFolder = "Assets/Plugins";
    public static string ReleaseFolder = "release";
    public static string ArtVersionFileName = "Version.json";
    public static string ScriptVersionFileName = "Version.json";
    public static string Platform = "ANDROID";
    public static string BundleServerPath = "D:/nginx-1.15.2/html/";
    public static string BundleIsTestServerPath = "D:/nginx-1.15.2/html/";
    public static string BundleIsDevelopServerPath = "D:/nginx-1.15.2/html/";
    public static string BundleServerUrl = string.Empty;
    public static string BundleTestServerUrl = string.Empty;
    public static string? ScriptBundleServerUrl;
    public static string? ArtBundleServerUrl;
    public static string ArtBundleUploadPath = string.Empty;
    public static string ArtBundleServerPath = string.Empty;
    public static string ArtBundleUploadForSvnPath = string.Empty;
    public static string ScriptBundleUploadPath = string.Empty;
    public static string ScriptBundleUploadPathAndroid32 = string.Empty;
    public static string ScriptBundleUploadPathAndroid64 = string.Empty;
    public static string Android32ScriptBundleServerPath = string.Empty;
    public static string Android64ScriptBundleServerPath = string.Empty;
    public static string ScriptBundleServerPath = string.Empty;
    public static string FileLoadStreamingAseetsPath = string.Empty;
    public static string ArtStreamingAssetsBundlePath = string.Empty;
    public static string ScriptStreamingAssetsBundlePath = string.Empty;
    public static string LocalPath = string.Empty;
    public static string ArtBundleLocalPath = string.Empty;
    public static string ScriptBundleLocalPath = string.Empty;
    public static string ScriptBundleLoadPath = string.Empty;
    public static string ScriptPersistentLocalPath = string.Empty;
    public static string ScriptPersistentPath = string.Empty;
    public static string BundleLoadArtPath = string.Empty;
    public static string ArtPersistentPath = string.Empty;
    public static bool IsEditor;
    public static string LogSavePath = string.Empty;

    /// <summary>Whether the updaters may fetch over plain HTTP from hosts other than loopback (server settings).</summary>
    [LuaHidden]
    public static bool AllowPlainHttp;

    static PlatformHelper()
    {
        EngineRuntime.RuntimeStarted += MapFolders;
        if (EngineRuntime.TryCurrent is { } runtime) MapFolders(runtime);
    }

    /// <summary>Fills the table for a launch: its folders, its server settings, and empty run-time paths.</summary>
    [LuaHidden]
    public static void MapFolders(EngineRuntime runtime)
    {
        var data = runtime.Paths.PackageFolder;
        var streaming = runtime.Paths.PackagedDataFolder;
        var persistent = runtime.Paths.PersistentFolder;

        ArtBundleUploadPath = data + "/../release/Art/";
        ArtBundleServerPath = BundleServerPath + "Art/Android/";
        ArtBundleUploadForSvnPath = data + "/../LocalBundle/Art/Android/";
        ScriptBundleUploadPath = data + "/../release/Script/";
        ScriptBundleUploadPathAndroid32 = data + "/../release/Script/lua_android32/";
        ScriptBundleUploadPathAndroid64 = data + "/../release/Script/lua_android64/";
        Android32ScriptBundleServerPath = BundleServerPath + "Script/Android32/";
        Android64ScriptBundleServerPath = BundleServerPath + "Script/Android64/";
        ScriptBundleServerPath = BundleServerPath + "Script/Android/";
        FileLoadStreamingAseetsPath = streaming;
        ArtStreamingAssetsBundlePath = FileLoadStreamingAseetsPath + "/Art/";
        ScriptStreamingAssetsBundlePath = FileLoadStreamingAseetsPath + "/Script/";
        // The phone reads these inside its package file; the desktop package keeps them in the same folder.
        LocalPath = streaming;
        ArtBundleLocalPath = LocalPath + "/Art/";
        ScriptBundleLocalPath = LocalPath + "/Script/";
        ScriptBundleLoadPath = string.Empty;
        ScriptPersistentLocalPath = persistent + "/Script/";
        ScriptPersistentPath = string.Empty;
        BundleLoadArtPath = LocalPath + "/Art/";
        ArtPersistentPath = persistent + "/Art/";
        LogSavePath = persistent + "/Log/";
        ScriptBundleServerUrl = null;
        ArtBundleServerUrl = null;
        var settings = BuiltInJson.Read(ServerSettingsResource, BuiltInSettingsJson.Default.ServerSettings, "PlatformHelper", required: false, "no bundle server is set");
        BundleServerUrl = settings?.BundleServerUrl ?? string.Empty;
        BundleTestServerUrl = settings?.BundleTestServerUrl ?? string.Empty;
        AllowPlainHttp = settings?.AllowPlainHttp ?? false;
    }

    /// <summary>The development notice server's base URL of the package's server settings; empty when none is set.</summary>
    internal static string NoticeServerUrl() =>
        BuiltInJson.Read(ServerSettingsResource, BuiltInSettingsJson.Default.ServerSettings, "PlatformHelper", required: false, "no notice server is set")?.NoticeServerUrl ?? string.Empty;

    /// <summary>Whether pointers are 8 bytes wide: selects the "lua_android64/" script bundle set.</summary>
    public static bool IsAndroid64bit() => IntPtr.Size == 8;

    public static bool IsEnableDebugMode() => true;

    /// <summary>Local time as "yyyy-MM-dd_HH.mm.ss".</summary>
    public static string GetCurrentTime() => DateTime.Now.ToString("yyyy-MM-dd_HH.mm.ss", CultureInfo.InvariantCulture);
}
