using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Bundles;
using Engine.Net;
using Engine.Scene;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;
using GameHost.Framework.Settings;

namespace GameHost.HotUpdate;

/// <summary>
/// First phase of the built-in road: brings up the loading screen, plays the films to their end and enters
/// the built-in updater.
/// </summary>
public class LocalLoadingControl : GameProcedureNode
{
    public override void OnEnter(object[] paramsList) => Game.StartRoutine(Excute());

    private static IEnumerator Excute()
    {
        HostSeams.Platform.CSThinkingTrack("load source");
        var found = new StrongBox<SceneObject?>();
        var name = ResourceManager.GetAllInOneName(QzLoadingControl.LoadingScreenName);

        if (ResourceManager.GetFilePath(name) is { } mapped && File.Exists(mapped)) yield return LoadTemplate(Bundle.OpenAsync(mapped), found);
        if (found.Value is null)
        {
            var packaged = PlatformHelper.ArtStreamingAssetsBundlePath + name;
            var request = HttpRequest.Get(new Uri(Path.GetFullPath(packaged)).AbsoluteUri).Send();
            yield return request;
            if (request.IsSuccess) yield return LoadTemplate(Bundle.OpenAsync(packaged), found);
            if (found.Value is null)
            {
                Logger.LogWarning($"the loading screen could not be read from {request.Url} ({request.Error}); the built-in copy is shown");
                found.Value = BuiltInResources.Load<SceneObject>(QzLoadingControl.BuiltInLoadingScreen);
            }
        }

        var loading = LoadingScreen.Show(found.Value);
        if (loading is not null)
        {
            loading.OnInit();
            yield return loading.PlayVideo();
        }
        GameProcedure.ChangeTo(typeof(VersionControl), []);
    }

    /// <summary>
    /// The bundle's "version_update" object, the bundle opened and its pictures decoded on workers (the screen's
    /// first frame would pay tens of milliseconds for them); the bundle stays open until the game disposes.
    /// </summary>
    private static IEnumerator LoadTemplate(BundleOpenRequest open, StrongBox<SceneObject?> found)
    {
        yield return open;
        if (open.Bundle is not { } bundle) yield break;
        var load = bundle.LoadAssetAsync(QzLoadingControl.LoadingScreenName, AssetKind.Template);
        yield return load;
        if (load.Asset is SceneObject template)
        {
            Game.AddVersionUpdateDeleteABs(bundle);
            found.Value = template;
            yield break;
        }
        bundle.Unload(unloadLoadedObjects: true);
    }
}
