using System.Numerics;
using BundleBuilder;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>What the window tests of the sample battle share: its bundles built from the sample sources, the scene's camera, waiting for it to come up.</summary>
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
