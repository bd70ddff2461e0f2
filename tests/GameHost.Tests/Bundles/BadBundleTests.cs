/*
 * Feeds damaged or odd bundles to the synchronous cache behind LoadPrefabSync and to the
 * asynchronous one behind BundleHost.Load. The bundles are built and mapped first and then damaged
 * on disk, so names still resolve and the failure arises when the file is read. Errors gathers the
 * captured log lines, which each test counts and searches for the file path. After a failure the
 * intact hero bundle is loaded to show that the cache still works.
 */
using System.IO.Compression;
using System.Text;
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;

namespace GameHost.Tests.Bundles;

/// <summary>Damaged bundles through both caches: one error line naming the file, no instance, nothing else touched.</summary>
public sealed class BadBundleTests
{
    /// <summary>
    /// Hero stays intact as the control, broken is the one to be damaged, ghost names a component
    /// that does not exist, and plain has no template.
    /// </summary>
    private static BundleHost Bundles() => new(tree => tree
        .Add("main/hero.asb", [], ("hero.template.json", new { name = "hero", children = new[] { new { name = "body" } } }))
        .Add("main/broken.asb", [], ("broken.template.json", new { name = "broken" }))
        .Add("main/ghost.asb", [], ("ghost.template.json", new { name = "ghost", components = new[] { new { type = "NoSuchComponent" } } }))
        .Add("main/plain.asb", [], ("notes.txt", "no template here")));

    /// <summary>
    /// The last kind has no case in Damage: plain.asb is left as built, since lacking a template is
    /// its defect.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "main/broken.asb" },
        { "description not JSON", "main/broken.asb" },
        { "no template object", "main/plain.asb" },
    };

    private static void Damage(BundleHost bundles, string kind, string name)
    {
        var file = bundles.FileOf(name);
        switch (kind)
        {
            case "truncated":
                // Keeping only the first half loses whatever the format stores at its end, as a
                // zip does its directory.
                var bytes = File.ReadAllBytes(file);
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "description not JSON":
                // ZipArchiveMode.Create fails on an existing file, so the old one has to go first.
                File.Delete(file);
                // The result is a readable zip whose description does not parse. The entry stream
                // closes before the archive, which writes its directory when it is disposed.
                using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
                using (var s = zip.CreateEntry("bundle.json").Open())
                    s.Write(Encoding.UTF8.GetBytes("{ not json"));
                break;
        }
    }

    /// <summary>
    /// Exceptions count as errors here, so a failure logged both ways would break the single-line
    /// checks.
    /// </summary>
    private static List<string> Errors(LogCapture log) =>
        log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList();

    [Theory]
    [MemberData(nameof(Damages))]
    public void Synchronous_instancing_of_a_damaged_bundle_gives_nothing_with_one_error_naming_the_file(string kind, string name)
    {
        using var bundles = Bundles();
        Damage(bundles, kind, name);
        using var log = new LogCapture();
        Assert.Null(ResourceManager.LoadPrefabSync(name));
        var errors = Errors(log);
        Assert.Single(errors);
        Assert.Contains(bundles.FileOf(name), errors[0]);
        // The failed bundle must leave no entry behind, or later loads of the name would meet it.
        Assert.Empty(ResourceManager.bundlesCacheDic);
        Assert.Equal("hero", ResourceManager.LoadPrefabSync("main/hero.asb")!.Name);
    }

    [Theory]
    [InlineData("truncated", "main/broken.asb")]
    [InlineData("description not JSON", "main/broken.asb")]
    public void An_asynchronous_load_of_a_damaged_bundle_answers_without_a_template_and_names_the_file(string kind, string name)
    {
        using var bundles = Bundles();
        Damage(bundles, kind, name);
        using var log = new LogCapture();
        var result = bundles.Load(name);
        // Either outcome is accepted: no record at all, or a record without a main asset.
        Assert.Null(result?.mainAsset);
        var file = bundles.FileOf(name);
        // The file is named by the one line of the failure, and by the cache's own line for a file without bundle.
        var errors = Errors(log);
        Assert.All(errors, e => Assert.Contains(file, e));
        // A null result means that the cache added its own line to that of the failure, making
        // two; a record without a template gives one.
        Assert.Equal(result is null ? 2 : 1, errors.Count);
        Assert.Equal("hero", bundles.Load("main/hero.asb")!.mainAsset!.Name);
    }

    [Fact]
    public void A_template_naming_an_unknown_component_is_instanced_without_it_with_one_error_naming_the_file()
    {
        using var bundles = Bundles();
        using var log = new LogCapture();
        var ghost = ResourceManager.LoadPrefabSync("main/ghost.asb");
        Assert.Equal("ghost", ghost!.Name);
        Assert.DoesNotContain(ghost.Components, c => c.GetType().Name == "NoSuchComponent");
        var error = Assert.Single(Errors(log));
        Assert.Contains(bundles.FileOf("main/ghost.asb"), error);
        Assert.Contains("NoSuchComponent", error);
    }

    [Fact]
    public void A_bundle_without_a_template_object_loads_quietly_with_the_main_flag()
    {
        using var bundles = Bundles();
        using var log = new LogCapture();
        // The synchronous path logs an error for this same bundle, but here a missing template
        // only leaves the main asset null.
        var record = bundles.Load("main/plain.asb", main: true)!;
        Assert.NotNull(record.assetBundle);
        Assert.Null(record.mainAsset);
        Assert.Empty(Errors(log));
    }
}
