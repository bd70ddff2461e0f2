/*
 * Builds and holds the paths, file names and server addresses behind PlatformHelper's static
 * properties, which read and write these public fields directly. Field initialisers give the fixed
 * defaults; the constructor taking a runtime then joins the launch's package, packaged-data and
 * persistent folders to fixed suffixes and reads the server settings. ForThisFlow picks between
 * that constructor and the bare defaults. Paths are joined once as plain strings, so assigning a
 * base field such as LocalPath later leaves the paths built from it unchanged.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.Framework.Settings;

/// <summary>
/// One launch's names and folders behind <see cref="PlatformHelper"/>: mapped onto the launch's folders and
/// server settings when it is made, changed by the updaters while the launch runs, gone with the launch.
/// </summary>
public sealed class PlatformPathTable
{
    public string PackageName = "com.velmor.selvanta";
    public string SDKParentFolder = "Assets/Platform/SDKs";
    public string SDKModuleParentFolder = "Assets/Platform/SDKModules";
    public string PluginsFolder = "Assets/Plugins";
    public string ReleaseFolder = "release";
    public string ArtVersionFileName = "Version.json";
    public string ScriptVersionFileName = "Version.json";
    public string Platform = "ANDROID";
    /// <summary>
    /// Ends in a slash because the constructor appends its suffixes with no separator: "html/"
    /// gives "html/Art/Android/", while "html" would give "htmlArt/Android/".
    /// </summary>
    public string BundleServerPath = "D:/nginx-1.15.2/html/";
    public string BundleIsTestServerPath = "D:/nginx-1.15.2/html/";
    public string BundleIsDevelopServerPath = "D:/nginx-1.15.2/html/";
    public string BundleServerUrl = string.Empty;
    public string BundleTestServerUrl = string.Empty;
    /// <summary>
    /// Nullable, as is the art address below, unlike the other text fields: both are null after
    /// either constructor, so readers must handle null until something assigns them.
    /// </summary>
    public string? ScriptBundleServerUrl;
    public string? ArtBundleServerUrl;
    public string ArtBundleUploadPath = string.Empty;
    public string ArtBundleServerPath = string.Empty;
    public string ArtBundleUploadForSvnPath = string.Empty;
    public string ScriptBundleUploadPath = string.Empty;
    public string ScriptBundleUploadPathAndroid32 = string.Empty;
    public string ScriptBundleUploadPathAndroid64 = string.Empty;
    public string Android32ScriptBundleServerPath = string.Empty;
    public string Android64ScriptBundleServerPath = string.Empty;
    public string ScriptBundleServerPath = string.Empty;
    public string FileLoadStreamingAseetsPath = string.Empty;
    public string ArtStreamingAssetsBundlePath = string.Empty;
    public string ScriptStreamingAssetsBundlePath = string.Empty;
    public string LocalPath = string.Empty;
    public string ArtBundleLocalPath = string.Empty;
    public string ScriptBundleLocalPath = string.Empty;
    public string ScriptBundleLoadPath = string.Empty;
    public string ScriptPersistentLocalPath = string.Empty;
    public string ScriptPersistentPath = string.Empty;
    public string BundleLoadArtPath = string.Empty;
    public string ArtPersistentPath = string.Empty;
    public bool IsEditor;
    public string LogSavePath = string.Empty;
    public bool AllowPlainHttp;

    /// <summary>A table of the defaults alone, for a flow that runs no launch.</summary>
    public PlatformPathTable()
    {
    }

    /// <summary>The table of a launch: its folders, its server settings, and empty run-time paths.</summary>
    public PlatformPathTable(EngineRuntime runtime)
    {
        var data = runtime.Paths.PackageFolder;
        var streaming = runtime.Paths.PackagedDataFolder;
        var persistent = runtime.Paths.PersistentFolder;

        // Folders are expected without a trailing slash, since each suffix brings its own. The
        // "/../" steps out of the package folder: with data "/app/pkg" this is
        // "/app/pkg/../release/Art/", which names "/app/release/Art/"; the text itself is not
        // shortened here.
        ArtBundleUploadPath = data + "/../release/Art/";
        // Field initialisers run before this body, so BundleServerPath already holds its default
        // here; a value assigned after construction does not reach the three server paths derived
        // from it.
        ArtBundleServerPath = BundleServerPath + "Art/Android/";
        ArtBundleUploadForSvnPath = data + "/../LocalBundle/Art/Android/";
        ScriptBundleUploadPath = data + "/../release/Script/";
        ScriptBundleUploadPathAndroid32 = data + "/../release/Script/lua_android32/";
        ScriptBundleUploadPathAndroid64 = data + "/../release/Script/lua_android64/";
        Android32ScriptBundleServerPath = BundleServerPath + "Script/Android32/";
        Android64ScriptBundleServerPath = BundleServerPath + "Script/Android64/";
        ScriptBundleServerPath = BundleServerPath + "Script/Android/";
        FileLoadStreamingAseetsPath = streaming;
        // Reads the field set just above, so that assignment must come first; with the field still
        // empty this would be "/Art/".
        ArtStreamingAssetsBundlePath = FileLoadStreamingAseetsPath + "/Art/";
        ScriptStreamingAssetsBundlePath = FileLoadStreamingAseetsPath + "/Script/";
        // The phone reads these inside its package file; the desktop package keeps them in the same folder.
        LocalPath = streaming;
        ArtBundleLocalPath = LocalPath + "/Art/";
        ScriptBundleLocalPath = LocalPath + "/Script/";
        ScriptBundleLoadPath = string.Empty;
        ScriptPersistentLocalPath = persistent + "/Script/";
        ScriptPersistentPath = string.Empty;
        // Equal to ArtBundleLocalPath at this point but a separate field: reassigning either
        // leaves the other as it is.
        BundleLoadArtPath = LocalPath + "/Art/";
        ArtPersistentPath = persistent + "/Art/";
        LogSavePath = persistent + "/Log/";
        ScriptBundleServerUrl = null;
        ArtBundleServerUrl = null;
        // The settings are optional (required is false): when the result is null, the fallbacks
        // below leave both addresses empty and plain HTTP disallowed.
        var settings = BuiltInJson.Read(PlatformHelper.ServerSettingsResource, BuiltInSettingsJson.Default.ServerSettings, "PlatformHelper", required: false, "no bundle server is set");
        BundleServerUrl = settings?.BundleServerUrl ?? string.Empty;
        BundleTestServerUrl = settings?.BundleTestServerUrl ?? string.Empty;
        AllowPlainHttp = settings?.AllowPlainHttp ?? false;
    }

    /// <summary>The table for the launch running in this flow, or one of defaults when none runs.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The first use of a launch's table in a flow that made none: the flow's launch is all there is to go by.")]
    internal static PlatformPathTable ForThisFlow() =>
        EngineRuntime.TryCurrent is { } runtime ? new PlatformPathTable(runtime) : new PlatformPathTable();
}
