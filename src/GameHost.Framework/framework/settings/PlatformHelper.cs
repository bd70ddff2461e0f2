using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Scripting;

namespace GameHost.Framework.Settings;

/// <summary>
/// The names and folders that the loaders and updaters combine into real paths. On the desktop the data
/// folder is the package folder, the streaming and in-package asset folders are its packaged-data folder and
/// the persistent folder is the runtime's. The folders follow each new runtime (a new launch); the bundle
/// server addresses come from the package's settings and have no built-in default. What scripts see as
/// static fields are the current launch's <see cref="PlatformPathTable"/>.
/// </summary>
[LuaBind]
public class PlatformHelper
{
    public const string ServerSettingsResource = "Config/ServerSettings";

    public static string PackageName { get => S.PackageName; set => S.PackageName = value; }
    public static string SDKParentFolder { get => S.SDKParentFolder; set => S.SDKParentFolder = value; }
    public static string SDKModuleParentFolder { get => S.SDKModuleParentFolder; set => S.SDKModuleParentFolder = value; }
    public static string PluginsFolder { get => S.PluginsFolder; set => S.PluginsFolder = value; }
    public static string ReleaseFolder { get => S.ReleaseFolder; set => S.ReleaseFolder = value; }
    public static string ArtVersionFileName { get => S.ArtVersionFileName; set => S.ArtVersionFileName = value; }
    public static string ScriptVersionFileName { get => S.ScriptVersionFileName; set => S.ScriptVersionFileName = value; }
    public static string Platform { get => S.Platform; set => S.Platform = value; }
    public static string BundleServerPath { get => S.BundleServerPath; set => S.BundleServerPath = value; }
    public static string BundleIsTestServerPath { get => S.BundleIsTestServerPath; set => S.BundleIsTestServerPath = value; }
    public static string BundleIsDevelopServerPath { get => S.BundleIsDevelopServerPath; set => S.BundleIsDevelopServerPath = value; }
    public static string BundleServerUrl { get => S.BundleServerUrl; set => S.BundleServerUrl = value; }
    public static string BundleTestServerUrl { get => S.BundleTestServerUrl; set => S.BundleTestServerUrl = value; }
    public static string? ScriptBundleServerUrl { get => S.ScriptBundleServerUrl; set => S.ScriptBundleServerUrl = value; }
    public static string? ArtBundleServerUrl { get => S.ArtBundleServerUrl; set => S.ArtBundleServerUrl = value; }
    public static string ArtBundleUploadPath { get => S.ArtBundleUploadPath; set => S.ArtBundleUploadPath = value; }
    public static string ArtBundleServerPath { get => S.ArtBundleServerPath; set => S.ArtBundleServerPath = value; }
    public static string ArtBundleUploadForSvnPath { get => S.ArtBundleUploadForSvnPath; set => S.ArtBundleUploadForSvnPath = value; }
    public static string ScriptBundleUploadPath { get => S.ScriptBundleUploadPath; set => S.ScriptBundleUploadPath = value; }
    public static string ScriptBundleUploadPathAndroid32 { get => S.ScriptBundleUploadPathAndroid32; set => S.ScriptBundleUploadPathAndroid32 = value; }
    public static string ScriptBundleUploadPathAndroid64 { get => S.ScriptBundleUploadPathAndroid64; set => S.ScriptBundleUploadPathAndroid64 = value; }
    public static string Android32ScriptBundleServerPath { get => S.Android32ScriptBundleServerPath; set => S.Android32ScriptBundleServerPath = value; }
    public static string Android64ScriptBundleServerPath { get => S.Android64ScriptBundleServerPath; set => S.Android64ScriptBundleServerPath = value; }
    public static string ScriptBundleServerPath { get => S.ScriptBundleServerPath; set => S.ScriptBundleServerPath = value; }
    public static string FileLoadStreamingAseetsPath { get => S.FileLoadStreamingAseetsPath; set => S.FileLoadStreamingAseetsPath = value; }
    public static string ArtStreamingAssetsBundlePath { get => S.ArtStreamingAssetsBundlePath; set => S.ArtStreamingAssetsBundlePath = value; }
    public static string ScriptStreamingAssetsBundlePath { get => S.ScriptStreamingAssetsBundlePath; set => S.ScriptStreamingAssetsBundlePath = value; }
    public static string LocalPath { get => S.LocalPath; set => S.LocalPath = value; }
    public static string ArtBundleLocalPath { get => S.ArtBundleLocalPath; set => S.ArtBundleLocalPath = value; }
    public static string ScriptBundleLocalPath { get => S.ScriptBundleLocalPath; set => S.ScriptBundleLocalPath = value; }
    public static string ScriptBundleLoadPath { get => S.ScriptBundleLoadPath; set => S.ScriptBundleLoadPath = value; }
    public static string ScriptPersistentLocalPath { get => S.ScriptPersistentLocalPath; set => S.ScriptPersistentLocalPath = value; }
    public static string ScriptPersistentPath { get => S.ScriptPersistentPath; set => S.ScriptPersistentPath = value; }
    public static string BundleLoadArtPath { get => S.BundleLoadArtPath; set => S.BundleLoadArtPath = value; }
    public static string ArtPersistentPath { get => S.ArtPersistentPath; set => S.ArtPersistentPath = value; }
    public static bool IsEditor { get => S.IsEditor; set => S.IsEditor = value; }
    public static string LogSavePath { get => S.LogSavePath; set => S.LogSavePath = value; }

    /// <summary>Whether the updaters may fetch over plain HTTP from hosts other than loopback (server settings).</summary>
    [LuaHidden]
    public static bool AllowPlainHttp { get => S.AllowPlainHttp; set => S.AllowPlainHttp = value; }

    // The table is the launch's: made when its runtime starts (so that a settings error is reported then), or at
    // the first use in a flow where none was made.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the static path table the scripts read and write is the flow's launch's.")]
    private static PlatformPathTable S => Engine.LaunchServices.Current.GetOrAdd(PlatformPathTable.ForThisFlow);

    static PlatformHelper() => EngineRuntime.RuntimeStarted += static runtime => runtime.Services.GetOrAdd(() => new PlatformPathTable(runtime));

    /// <summary>The development notice server's base URL of the package's server settings; empty when none is set.</summary>
    internal static string NoticeServerUrl() =>
        BuiltInJson.Read(ServerSettingsResource, BuiltInSettingsJson.Default.ServerSettings, "PlatformHelper", required: false, "no notice server is set")?.NoticeServerUrl ?? string.Empty;

    /// <summary>Whether pointers are 8 bytes wide: selects the "lua_android64/" script bundle set.</summary>
    public static bool IsAndroid64bit() => IntPtr.Size == 8;

    public static bool IsEnableDebugMode() => true;

    /// <summary>Local time as "yyyy-MM-dd_HH.mm.ss".</summary>
    public static string GetCurrentTime() => DateTime.Now.ToString("yyyy-MM-dd_HH.mm.ss", CultureInfo.InvariantCulture);
}
