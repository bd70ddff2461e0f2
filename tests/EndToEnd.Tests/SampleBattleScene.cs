using System.Numerics;
using BundleBuilder;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using GameHost;
using GameHost.Framework;
using GameHost.Framework.Settings;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>What the window tests of the sample battle share: its package with bundles built from the sample sources, mounting them, the scene's camera, waiting for it to come up.</summary>
internal static class SampleBattleScene
{
    /// <summary>A source tree with just the named sample bundles (their generated files made by the set-up).</summary>
    public static string CopySampleArt(string folder, IEnumerable<string> bundles)
    {
        var samples = Path.Combine(GameHostProcess.RepositoryRoot, "samples", "bundles");
        foreach (var bundle in bundles)
        {
            var from = Path.Combine(samples, bundle);
            var to = Path.Combine(folder, bundle);
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        return folder;
    }

    /// <summary>
    /// A package of the named sample bundles, with the sample layers and logging on, and the sample scripts built
    /// into the persistent folder where the scripts' bundles are looked for.
    /// </summary>
    public static (string Package, string Persistent, string ScriptFolder, IReadOnlyList<string> Art, IReadOnlyList<string> Scripts) Package(
        TempFolder temp, IEnumerable<string> artBundles)
    {
        var package = temp["package"];
        var persistent = temp["persistent"];
        var config = Path.Combine(package, "Resources", "Config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "GameConfig.json"), "{\"IsOpenLog\": true}");
        // The layer names of the sample package ("Actor", "Weapen", "Missile", ...).
        File.Copy(Path.Combine(GameHostProcess.SamplePackage, "Resources", "Config", "Layers.json"), Path.Combine(config, "Layers.json"));
        var art = Build(CopySampleArt(temp["art-src"], artBundles), Path.Combine(package, "StreamingAssets", "Art"), "android");
        var scriptFolder = Path.Combine(persistent, "Script", "lua_android64") + "/";
        var scripts = Build(Path.Combine(GameHostProcess.RepositoryRoot, "samples", "scripts"), scriptFolder, "scripts");
        return (package, persistent, scriptFolder, art, scripts);
    }

    /// <summary>The game root up for a frame, then the built bundles mapped and the scripts read from their bundles.</summary>
    public static void Mount(EngineRuntime runtime, string scriptFolder, IEnumerable<string> art, IEnumerable<string> scripts)
    {
        GameRoot.Create();
        runtime.Step(1f / 60f);
        PlatformHelper.ScriptPersistentPath = scriptFolder;
        foreach (var path in art) ResourceManager.AddMapping(path, 0, true);
        foreach (var path in scripts) ResourceManager.AddMapping(path, 1, false);
        LuaConst.useBundle = true;
    }

    public static IReadOnlyList<string> Build(string source, string output, string manifest)
    {
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, ManifestName = manifest });
        Assert.True(report.Succeeded, string.Join("; ", report.Errors));
        return report.Files.Select(f => f.Path).ToList();
    }

    /// <summary>The battle scene's camera: above and behind the line of units, looking down at them.</summary>
    public static Camera Camera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 45;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        obj.Transform.Position = new Vector3(0, 9, -14);
        obj.Transform.LookAt(new Vector3(0, 0.8f, 1.5f));
        return camera;
    }

    public static void Until(EngineRuntime runtime, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the battle did not come up in time");
            runtime.Step(1f / 60f);
        }
    }
}
