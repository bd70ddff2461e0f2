using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;
using GameHost.Framework.Settings;
using GameHost.Framework.Utilities;
using GameHost.HotUpdate.Db;

namespace GameHost.HotUpdate;

/// <summary>
/// First phase of the hot-update road: shows the loading screen, then runs the hot-update script state until
/// its scripts report the end of the update (event <see cref="EventId.DestroyHotLuaState"/>), closes it and
/// enters service initialisation.
/// </summary>
public class QzLoadingControl : GameProcedureNode
{
    public const string LoadingScreenName = "version_update";
    public const string BuiltInLoadingScreen = "version/version_update";

    public Bundle? tempAssetBundle;
    public LoadingController? loading;

    public override void OnEnter(object[] paramsList)
    {
        EventManager.Instance().AddEventListener(EventId.DestroyHotLuaState, ChangeToEnterGameProcedure);
        Game.StartRoutine(StartLoading());
    }

    public override void OnExit()
    {
        EventManager.Instance().RemoveEventListener(EventId.DestroyHotLuaState, ChangeToEnterGameProcedure);
        tempAssetBundle = null;
        loading = null;
    }

    /// <summary>The end of the update: the closing routine runs on the root object.</summary>
    public void ChangeToEnterGameProcedure() => Game.StartRoutine(Closing());

    private IEnumerator StartLoading()
    {
        Logger.Log("QzLoadingControl StartLoading:" + WallClock.UnixMilliseconds());
        HostSeams.Platform.TrackUserTable();
        HostSeams.Platform.CSThinkingTrack("launch");
        Logger.Log("ExcuteUI start:" + WallClock.UnixMilliseconds());
        yield return ExcuteUI();
        Logger.Log("ExcuteUI end:" + WallClock.UnixMilliseconds());
        var manager = HotLuaManager.Instance;
        if (manager is null) yield break;
        yield return manager.InitStart();
    }

    private IEnumerator ExcuteUI()
    {
        loading = LoadingScreen.Show(FindLoadingScreen());
        if (loading is not null)
        {
            loading.OnInit();
            yield return loading.PlayVideo();
        }
        yield return null;
    }

    /// <summary>
    /// The loading-screen template, in the hot-update order: the file the index maps the bundle to, the
    /// package's bundle, the built-in copy.
    /// </summary>
    private SceneObject? FindLoadingScreen()
    {
        var name = ResourceManager.GetAllInOneName(LoadingScreenName);
        foreach (var file in new[] { QZDBManager.GetRealFileName("Art/" + name), PlatformHelper.ArtStreamingAssetsBundlePath + name })
        {
            if (file is null || !File.Exists(file)) continue;
            var bundle = Bundle.Open(file);
            if (bundle?.LoadAsset(LoadingScreenName, AssetKind.Template) is SceneObject template)
            {
                // Kept open until the game disposes, then unloaded with its objects.
                Game.AddVersionUpdateDeleteABs(bundle);
                tempAssetBundle = bundle;
                return template;
            }
            bundle?.Unload(unloadLoadedObjects: true);
        }
        return BuiltInResources.Load<SceneObject>(BuiltInLoadingScreen);
    }

    private IEnumerator Closing()
    {
        yield return new Engine.Routines.WaitSeconds(0.1f);
        HotLuaManager.Instance?.Close();
        GameProcedure.ChangeTo(typeof(GameProcedureNode_SeviceInitialize), []);
    }
}
