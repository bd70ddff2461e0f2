/*
 * Checks loading by name from the runtime's built-in resources folder, both at once and
 * asynchronously. The constructor starts a runtime, registers the probe component and writes a
 * texture, a template that refers to it, a text and a broken image; the tests then load them
 * through the static BuiltInResources.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>
/// The component registry and BuiltInResources are static, so these tests share a collection, whose
/// classes xunit doesn't run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BuiltInResourceTests : IDisposable
{
    private readonly TestRuntime _runtime = new();

    public BuiltInResourceTests()
    {
        ComponentTypeRegistry.RegisterAssembly(typeof(TemplateProbe).Assembly);
        var folder = _runtime.Runtime.Paths.BuiltInResourcesFolder;
        BundleTree.Write(Path.Combine(folder, "UI", "icon.png"), TestImages.Png(4, 4));
        // The template names its texture by folder and stem, without ".png", just as a caller of
        // Load does.
        BundleTree.Write(Path.Combine(folder, "Prefabs", "box.template.json"),
            "{\"name\":\"box\",\"components\":[{\"type\":\"TemplateProbe\",\"fields\":{\"icon\":{\"asset\":\"UI/icon\"},\"count\":2}}]}");
        BundleTree.Write(Path.Combine(folder, "Config", "Settings.json"), "{\"a\":1}");
        BundleTree.Write(Path.Combine(folder, "Broken", "bad.png"), "not an image");
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Built_in_resources_decode_as_their_kind_and_refer_to_each_other_by_name()
    {
        Assert.Equal("{\"a\":1}", BuiltInResources.Load<TextData>("Config/Settings")!.Text);
        Assert.Equal(4, BuiltInResources.Load<Texture2D>("UI/icon")!.Width);
        var box = BuiltInResources.Load<SceneObject>("Prefabs/box")!;
        // A height of 4 can only come from the 4 by 4 picture, so the reference was followed into
        // the other folder.
        Assert.Equal(4, box.GetComponent<TemplateProbe>()!.icon!.Height);
        Assert.Null(BuiltInResources.Load("Prefabs/none"));
        // A name that climbs out of the resources folder gives null, like one that doesn't exist.
        Assert.Null(BuiltInResources.Load("../outside"));
    }

    [Fact]
    public void Asynchronous_built_in_loads_complete_on_the_main_thread()
    {
        var box = BuiltInResources.LoadAsync("Prefabs/box");
        box.WaitForCompletion();
        Assert.Equal(2, ((SceneObject)box.Asset!).GetComponent<TemplateProbe>()!.count);
        var missing = BuiltInResources.LoadAsync("Prefabs/none");
        // A missing resource is finished as soon as it is requested, with no wait and no frame.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void A_damaged_built_in_resource_loads_as_null_with_one_error_naming_the_file()
    {
        using var log = new LogCapture();
        Assert.Null(BuiltInResources.Load("Broken/bad"));
        var request = BuiltInResources.LoadAsync("Broken/bad");
        request.WaitForCompletion();
        Assert.Null(request.Asset);
        var errors = log.Lines.Where(l => l.Type == LogType.Error).ToList();
        // One error comes from the direct load and one from the asynchronous load, so a failure is
        // reported again on each attempt.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(Path.Combine("Broken", "bad.png"), e.Text));
    }
}
