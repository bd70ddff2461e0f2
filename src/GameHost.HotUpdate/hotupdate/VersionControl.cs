using System.Collections;
using System.Diagnostics.CodeAnalysis;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;

namespace GameHost.HotUpdate;

/// <summary>
/// The built-in updater's phase: brings the art bundles, then the script bundles, up to the update server's
/// versions and enters service initialisation, or the error phase when a run failed.
/// </summary>
[Scripting.LuaBind]
public class VersionControl : GameProcedureNode
{
    public readonly VersionUpdater ArtUpdater = new(isArtMode: true);
    public readonly VersionUpdater ScriptUpdater = new(isArtMode: false);

    /// <summary>
    /// Where the art set is fetched from. Kept here rather than in the scripts' path table, whose art address
    /// stays unset for them.
    /// </summary>
    [Scripting.LuaHidden]
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the art server address behind a static member is the flow's launch's.")]
    public static string? ArtServerUrl
    {
        get => Engine.LaunchServices.Current.Get<ArtServer>().Url;
        private set => Engine.LaunchServices.Current.Get<ArtServer>().Url = value;
    }

    /// <summary>The launch's art server address.</summary>
    private sealed class ArtServer
    {
        public string? Url;
    }

    public override void OnEnter(object[] paramsList)
    {
        SetServerLayout();
        Game.StartRoutine(ExcuteHotUpdate());
    }

    public override void OnExit()
    {
    }

    /// <summary>
    /// The desktop takes the phone's layout: one update server, the art set under "Art/Android/", the script set
    /// of this pointer size under "Script/Android64/" or "Script/Android32/".
    /// </summary>
    public static void SetServerLayout()
    {
        var server = PlatformHelper.BundleServerUrl;
        var wide = PlatformHelper.IsAndroid64bit();
        ArtServerUrl = server + "Art/Android/";
        PlatformHelper.ScriptBundleServerUrl = server + (wide ? "Script/Android64/" : "Script/Android32/");
        var folder = wide ? "lua_android64/" : "lua_android32/";
        PlatformHelper.ScriptBundleLoadPath = PlatformHelper.ScriptBundleLocalPath + folder;
        PlatformHelper.ScriptPersistentPath = PlatformHelper.ScriptPersistentLocalPath + folder;
        Logger.LogWarning((wide ? "64bit" : "32bit") + " PlatformHelper.ScriptBundleLoadPath: " + PlatformHelper.ScriptBundleLoadPath);
    }

    private IEnumerator ExcuteHotUpdate()
    {
        Logger.LogWarning("版本检查开始！");
        EventManager.Instance().SendEvent(EventId.InitProgress, 0f, LocalText.startUpdateText, false);
        Point(ArtUpdater, ArtServerUrl, PlatformHelper.ArtBundleLocalPath, PlatformHelper.ArtPersistentPath, PlatformHelper.ArtVersionFileName);
        Point(ScriptUpdater, PlatformHelper.ScriptBundleServerUrl, PlatformHelper.ScriptBundleLoadPath, PlatformHelper.ScriptPersistentPath, PlatformHelper.ScriptVersionFileName);
        if (Game.Instance!.MGameConfig.IsSkipUpdate)
        {
            // No server is asked; the bundles already on the device (the packaged ones at first) are the game's.
            yield return ArtUpdater.UseLocalContent();
            yield return ScriptUpdater.UseLocalContent();
        }
        else
        {
            yield return ArtUpdater.ExecuteUpdate();
            if (ArtUpdater.UpdateError)
            {
                if (!CanGoOn(ArtUpdater)) yield break;
                yield return ScriptUpdater.UseLocalContent();
            }
            else
            {
                yield return ScriptUpdater.ExecuteUpdate();
                if (ScriptUpdater.UpdateError && !CanGoOn(ScriptUpdater)) yield break;
            }
        }
        EventManager.Instance().SendEvent(EventId.InitProgress, 1f, LocalText.startGameText, false);
        yield return null;
        GameProcedure.ChangeTo(typeof(GameProcedureNode_SeviceInitialize), []);
    }

    /// <summary>
    /// After a failed run: a disk that refused the update refuses it again 3 s later, so the game goes on with the
    /// content the set has (said once); any other failure enters the error phase, which tries again.
    /// </summary>
    private static bool CanGoOn(VersionUpdater failed)
    {
        if (failed.DiskRefused)
        {
            Logger.LogError($"the {(failed.isArtMode ? "art" : "script")} update cannot be written to {failed.AssetBundlePersistent} (the disk is full or read-only); the game goes on with the content it has", true);
            return true;
        }
        GameProcedure.ChangeTo(typeof(ErrorProcedure), []);
        return false;
    }

    private static void Point(VersionUpdater updater, string? serverUrl, string localPath, string persistentPath, string versionFileName)
    {
        updater.AssetBundleServerUrl = serverUrl ?? string.Empty;
        updater.AssetBundleLocalPath = localPath;
        updater.AssetBundlePersistent = persistentPath;
        updater.VersionFileName = versionFileName;
    }
}
