using System.Collections;
using Engine.Assets;
using Engine.Bundles;
using Engine.Net;
using Engine.Scene;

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
        SceneObject? template = null;
        var name = ResourceManager.GetAllInOneName(QzLoadingControl.LoadingScreenName);

        if (ResourceManager.GetFilePath(name) is { } mapped && File.Exists(mapped))
        {
            var open = Bundle.OpenAsync(mapped);
            yield return open;
            template = TakeTemplate(open.Bundle);
        }
        if (template is null)
        {
            var packaged = PlatformHelper.ArtStreamingAssetsBundlePath + name;
            var request = HttpRequest.Get(new Uri(Path.GetFullPath(packaged)).AbsoluteUri).Send();
            yield return request;
            if (request.IsSuccess) template = TakeTemplate(Bundle.Open(packaged));
            if (template is null)
            {
                Logger.LogWarning($"the loading screen could not be read from {request.Url} ({request.Error}); the built-in copy is shown");
                template = BuiltInResources.Load<SceneObject>(QzLoadingControl.BuiltInLoadingScreen);
            }
        }

        var loading = LoadingScreen.Show(template);
        if (loading is not null)
        {
            loading.OnInit();
            yield return loading.PlayVideo();
        }
        GameProcedure.ChangeTo(typeof(VersionControl), []);
    }

    /// <summary>The bundle's "version_update" object; the bundle stays open until the game disposes.</summary>
    private static SceneObject? TakeTemplate(Bundle? bundle)
    {
        if (bundle?.LoadAsset(QzLoadingControl.LoadingScreenName, AssetKind.Template) is SceneObject template)
        {
            Game.AddVersionUpdateDeleteABs(bundle);
            return template;
        }
        bundle?.Unload(unloadLoadedObjects: true);
        return null;
    }
}
