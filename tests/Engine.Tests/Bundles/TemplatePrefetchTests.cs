using BundleBuilder;
using Engine.Assets;
using Engine.Bundles;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using ModelGenerator;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>
/// An asynchronous template load decodes the models and textures the template names on its worker (from its
/// own bundle or an open dependency, a named material's textures too), so the main thread's build finds them
/// ready; what cannot be decoded is reported once, by the build.
/// </summary>
public sealed class TemplatePrefetchTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly BundleTree _tree = new();

    public void Dispose()
    {
        _rt.Dispose();
        _tree.Dispose();
    }

    [Fact]
    public void The_model_and_the_material_texture_of_an_async_template_are_decoded_before_the_main_thread_runs()
    {
        _tree.Add("main/hero.asb", [],
            ("hero_red.glb", GltfWriter.Write(SampleModels.Figure("hero_red", 0xFF0000FFu, 0x800000FFu))),
            ("glow.png", TestImages.Png(4, 4)));
        _tree.Add("main/unit.asb", ["main/hero.asb"],
            ("glow.material.json", "{\"shader\":\"Particles/Additive\",\"textures\":{\"_MainTex\":\"glow\"}}"),
            ("unit.template.json",
                "{\"name\":\"unit\",\"model\":\"hero_red\",\"components\":[{\"type\":\"ParticleSystem\",\"fields\":{\"material\":{\"asset\":\"glow\"}}}]}"));
        _tree.Build();
        var hero = Bundle.Open(_tree.PathOf("main/hero.asb"))!;
        var unit = Bundle.Open(_tree.PathOf("main/unit.asb"))!;

        var request = unit.LoadAssetAsync("unit", AssetKind.Template);
        // No frame runs and nothing polls the request: only its worker can have decoded these.
        var model = hero.Find("hero_red", AssetKind.Model)!;
        var texture = hero.Find("glow", AssetKind.Texture)!;
        Assert.True(SpinWait.SpinUntil(() => hero.TryGetLoaded(model, out _) && hero.TryGetLoaded(texture, out _), TimeSpan.FromSeconds(30)),
            "the worker did not decode the template's model and texture");

        while (!request.IsDone) _rt.Frames(1);
        var template = Assert.IsType<SceneObject>(request.Asset);
        Assert.Equal("hero_red", Assert.Single(template.Children).Name);
        hero.TryGetLoaded(model, out var decodedModel);
        Assert.Same(decodedModel, hero.LoadAsset("hero_red", AssetKind.Model));
        hero.TryGetLoaded(texture, out var decodedTexture);
        Assert.Same(decodedTexture, template.GetComponent<ParticleSystem>()!.material!.MainTexture);
        unit.Unload(true);
        hero.Unload(true);
    }

    [Fact]
    public void A_damaged_model_named_by_an_async_template_is_reported_once_and_the_template_fails()
    {
        // Written past the builder, which refuses a damaged model: a bundle damaged after its build.
        var path = Path.Combine(_tree.Root, "broken.asb");
        File.WriteAllBytes(path, BundleWriter.Write("main/broken.asb", [],
        [
            new("crate.glb", [0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 0xFF, 0xFF, 0, 0]),
            new("broken.template.json", "{\"name\":\"broken\",\"model\":\"crate\"}"u8.ToArray()),
        ]));
        var bundle = Bundle.Open(path)!;
        var errors = new List<string>();
        LogMessageHandler collect = (line, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add(line);
        };
        ConsoleLog.MessageLogged += collect;
        try
        {
            var request = bundle.LoadAssetAsync("broken", AssetKind.Template);
            while (!request.IsDone) _rt.Frames(1);
            Assert.Null(request.Asset);
        }
        finally
        {
            ConsoleLog.MessageLogged -= collect;
        }
        // The model's failure once (by the build, not again by the worker), then the template's.
        Assert.True(errors.Count(e => e.Contains("'crate.glb': cannot load", StringComparison.Ordinal)) == 1, string.Join("\n", errors));
        Assert.Contains(errors, e => e.Contains("no model 'crate'", StringComparison.Ordinal));
        bundle.Unload(true);
    }
}
