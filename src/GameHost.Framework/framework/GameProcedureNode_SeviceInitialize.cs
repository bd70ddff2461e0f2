using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Engine;
using Engine.Bundles;
using Engine.Routines;
using Engine.Scene;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;

namespace GameHost.Framework;

/// <summary>
/// Service initialisation: reads the platform's bundle manifest, fills the "_low" and "_preview" name sets,
/// gives both bundle caches the direct-dependency lookup over real file paths, and on the first launch opens
/// and closes every bundle once, with its progress on the loading screen; then enters the game.
/// </summary>
[Scripting.LuaBind]
public class GameProcedureNode_SeviceInitialize : GameProcedureNode
{
    public const string ProgressBarPath = "version_update/window/center/progress_bg/progress";
    public const string ProgressTextPath = "version_update/window/center/Info";
    public const string ProgressFormat = "データを解析しています。通信料金は発生しません({0}/{1})";
    public const int BundlesPerFrame = 21;

    public static readonly string[] SkipList = ["allinone/video_opencg.asb", "allinone/video_logo.asb", "allinone/version_update.asb"];

    public string platformName = "android";

    private SceneObject? progressBar;
    private SceneObject? progressText;
    private string[] bundleNames = [];
    private Dictionary<string, List<string>> dependencyMap = new(StringComparer.Ordinal);

    /// <summary>
    /// Puts the progress on the loading screen's bar and text objects (either may be absent). The UI layer
    /// installs it; until then the values are only kept in <see cref="ShownProgress"/> and <see cref="ShownText"/>.
    /// </summary>
    public static Action<SceneObject?, SceneObject?, float, string>? ProgressShown
    {
        get => Display.Show;
        set => Display.Show = value;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "A static hook the loading screen sets: the launch is the flow's.")]
    private static ProgressDisplay Display => Engine.LaunchServices.Current.Get<ProgressDisplay>();

    /// <summary>The launch's display of the progress (its loading screen's).</summary>
    private sealed class ProgressDisplay
    {
        public Action<SceneObject?, SceneObject?, float, string>? Show;
    }

    public int TotalABnumber { get; private set; }

    public int CurrentABnumber { get; private set; }

    /// <summary>The progress last shown: the bar's value and the info text.</summary>
    public float ShownProgress { get; private set; }

    public string ShownText { get; private set; } = string.Empty;

    /// <summary>Real bundle path to the real paths of its direct dependencies, as the caches see it.</summary>
    public IReadOnlyDictionary<string, List<string>> DependencyMap => dependencyMap;

    public override void OnEnter(object[] paramsList)
    {
        platformName = "android";
        // The root component runs the phases: its runtime is the launch's.
        var game = Game.Instance ?? throw new InvalidOperationException("service initialisation needs the root component");
        var scenes = game.Runtime.Scenes;
        progressBar = scenes.Find(ProgressBarPath);
        progressText = scenes.Find(ProgressTextPath);

        var manifest = OpenManifest();
        game.AllLowBundles.Clear();
        dependencyMap = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        bundleNames = manifest?.GetAllBundles() ?? [];
        foreach (var name in bundleNames)
        {
            if (name.EndsWith("_low.asb", StringComparison.Ordinal)) game.AllLowBundles.Add(name);
            if (game.PreviewVersion && (name.EndsWith("_preview.asb", StringComparison.Ordinal) || name.EndsWith("_preview_atlas.asb", StringComparison.Ordinal)))
                game.PreviewBundles.Add(name);
            var real = RealPath(name);
            var dependencies = new List<string>();
            foreach (var dependency in manifest!.GetDirectDependencies(name))
            {
                var realDependency = RealPath(dependency);
                // A dependency without a file would become a null key in the caches: it is left out.
                if (realDependency is null) Logger.LogError(dependency + "    is not exist");
                else dependencies.Add(realDependency);
            }
            if (real is not null) dependencyMap[real] = dependencies;
            else Logger.LogError(name + "    is not exist");
        }

        JAssetBundle.Release();
        JASyncAssetBundle.Release();
        JAssetBundle.getDependenciesHandler = LookUpDependencies;
        JASyncAssetBundle.getDependenciesHandler = LookUpDependencies;

        TotalABnumber = bundleNames.Length - SkipList.Length;
        CurrentABnumber = 0;
        HostSeams.Platform.SetLoadingState(3);
        Game.StartRoutine(FirstLaunchPass());
    }

    private BundleManifest? OpenManifest()
    {
        var file = BundleNames.Resolver.FileOf(platformName);
        var bundle = file is null ? null : ResourceManager.GetFileContent(file);
        if (bundle is null)
        {
            // Without a manifest no bundle has dependencies; the game still goes on.
            Logger.LogError("service initialisation: the bundle manifest '" + platformName + "' cannot be opened", true);
            return null;
        }
        Game.AddVersionUpdateDeleteABs(bundle);
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        if (manifest is null) Logger.LogError("service initialisation: '" + bundle.FilePath + "' holds no bundle manifest", true);
        return manifest;
    }

    private static string? RealPath(string name) => BundleNames.Resolver.FileOf(name);

    private List<string>? LookUpDependencies(string path)
    {
        if (dependencyMap.TryGetValue(path, out var list))
        {
            list.RemoveAll(p => p == path);
            return list;
        }
        Logger.LogError(path + " is not exist,please check res");
        return null;
    }

    private IEnumerator FirstLaunchPass()
    {
        if (Game.Instance is not { FirstOpenApp: true })
        {
            EnterGame();
            yield break;
        }
        var sinceWait = 0;
        foreach (var name in bundleNames)
        {
            if (Array.IndexOf(SkipList, name) >= 0) continue;
            var real = RealPath(name);
            var bundle = real is null ? null : Bundle.Open(real);
            bundle?.Unload(false);
            CurrentABnumber++;
            ShowProgress();
            if (++sinceWait < BundlesPerFrame) continue;
            sinceWait = 0;
            yield return WaitFrameEnd.Instance;
        }
        Logger.LogWarning("All Bundle LoadFinish！");
        yield return WaitFrameEnd.Instance;
        EnterGame();
    }

    private static void EnterGame()
    {
        HostSeams.Platform.SetLoadingState(4);
        GameProcedure.ChangeTo(typeof(EnterGameProcedureNode), []);
    }

    private void ShowProgress()
    {
        ShownProgress = (float)CurrentABnumber / TotalABnumber;
        ShownText = string.Format(ProgressFormat, CurrentABnumber, TotalABnumber);
        ProgressShown?.Invoke(progressBar, progressText, ShownProgress, ShownText);
    }
}
