using Engine;
using Engine.Bundles;
using Engine.Logging;
using Engine.Scene;

namespace Desktop.TestScene;

/// <summary>
/// The test scene's UI: the sample screen template (its own overlay canvas scaled from 1080 x 1920) from the
/// sample package's bundle "ui/sample_screen.asb": a sliced panel, a Japanese title, a button, a slider at
/// 40 % and a scroll list.
/// </summary>
public static class SampleScreen
{
    public const string BundlePath = "StreamingAssets/Art/ui/sample_screen.asb";
    public const string TemplateName = "sample_screen";

    public static SceneObject? Build(EngineRuntime runtime)
    {
        var path = Path.Combine(runtime.Paths.PackageFolder, BundlePath);
        var bundle = File.Exists(path) ? Bundle.Open(path) : null;
        if (bundle?.LoadAsset<SceneObject>(TemplateName) is not { } template)
        {
            ConsoleLog.Error($"test scene: no template '{TemplateName}' in '{path}'; the scene has no UI");
            return null;
        }
        return SceneObject.Clone(template);
    }
}
