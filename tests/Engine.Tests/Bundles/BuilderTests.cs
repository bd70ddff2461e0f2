/*
 * Builds small source trees on disk with the bundle builder and checks what comes out, read back
 * as raw bytes, as JSON, as zip archives or through the engine's own Bundle. A test fills the
 * source folder first, then builds, because a build packs what lies there at that moment. Failing
 * sources go straight to BundleTreeBuilder, whose report carries the errors, and the command line
 * is checked by its exit code. xunit makes a new instance for each test case, so no case sees
 * another's tree.
 */
using Xunit;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using BundleBuilder;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class BuilderTests : IDisposable
{
    private readonly BundleTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// Writes two bundles where main/hero.asb depends on allinone/common.asb. With the "android"
    /// manifest bundle that the build adds, a sample build lists three outputs.
    /// </summary>
    private void AddSample()
    {
        _tree.Add("allinone/common.asb", [], ("icon.png", TestImages.Png(2, 2)), ("notes/readme.txt", "hello"))
            .Add("main/hero.asb", ["allinone/common.asb"], ("hero.template.json", new { name = "hero" }));
    }

    [Fact]
    public void Building_the_same_sources_twice_gives_identical_bytes()
    {
        AddSample();
        var first = _tree.Build();
        // The second build needs a folder of its own: written over the first, each file would be
        // compared with itself.
        var second = _tree.Build(output: Path.Combine(_tree.Root, "again"));
        // The paths are compared before the contents because Zip stops at the shorter list, so a
        // file missing from one build would otherwise go unnoticed.
        Assert.Equal(first.Files.Select(f => f.Path), second.Files.Select(f => f.Path));
        foreach (var (a, b) in first.Files.Zip(second.Files))
            Assert.Equal(File.ReadAllBytes(a.FullPath), File.ReadAllBytes(b.FullPath));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_tree.Output, "Version.json")), File.ReadAllBytes(Path.Combine(_tree.Root, "again", "Version.json")));
        // Touching a source file's time must not change the output either.
        File.SetLastWriteTimeUtc(Path.Combine(_tree.Source, "allinone_common.asb_src", "icon.png"), DateTime.UtcNow.AddDays(-3));
        var third = _tree.Build(output: Path.Combine(_tree.Root, "third"));
        Assert.Equal(first.Files.Select(f => f.Sha1), third.Files.Select(f => f.Sha1));
    }

    [Fact]
    public void Version_manifest_lists_every_output_with_its_digest_and_size()
    {
        AddSample();
        _tree.Build(version: "2.0.1");
        var text = File.ReadAllText(Path.Combine(_tree.Output, "Version.json"));
        // The JSON must be written without padding. The check works on the whole text because no
        // path or version in the sample holds a space.
        Assert.DoesNotContain(' ', text);
        Assert.StartsWith("{\"AssetBundleList\":[{\"Path\":", text);
        using var doc = JsonDocument.Parse(text);
        var list = doc.RootElement.GetProperty("AssetBundleList").EnumerateArray().ToList();
        // Entries come sorted by path, which puts the generated "android" bundle between the two
        // that were added.
        Assert.Equal(["allinone/common.asb", "android", "main/hero.asb"], list.Select(e => e.GetProperty("Path").GetString()));
        foreach (var entry in list)
        {
            var bytes = File.ReadAllBytes(_tree.PathOf(entry.GetProperty("Path").GetString()!));
            var sha = entry.GetProperty("Sha1").GetString()!;
            // A SHA-1 digest has 20 bytes, hence 40 hex digits, and they must be upper case.
            Assert.Matches("^[0-9A-F]{40}$", sha);
            Assert.Equal(Convert.ToHexString(SHA1.HashData(bytes)), sha);
            Assert.Equal(bytes.LongLength, entry.GetProperty("Size").GetInt64());
            Assert.Equal(0, entry.GetProperty("Location").GetInt32());
            // EnumerateObject yields properties in document order, so this fixes their order as
            // well as their names.
            Assert.Equal(["Path", "Sha1", "Size", "Location"], entry.EnumerateObject().Select(p => p.Name));
        }
        Assert.Equal("2.0.1", doc.RootElement.GetProperty("Version").GetString());
    }

    [Fact]
    public void Manifest_bundle_lists_every_bundle_with_its_direct_dependencies()
    {
        AddSample();
        _tree.Build();
        using var runtime = new TestRuntime();
        var bundle = Bundle.Open(_tree.PathOf("android"))!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["allinone/common.asb", "main/hero.asb"], manifest.GetAllBundles());
        Assert.Equal(["allinone/common.asb"], manifest.GetDirectDependencies("main/hero.asb"));
        // A bundle the manifest doesn't know yields an empty list, not null or an exception.
        Assert.Empty(manifest.GetDirectDependencies("unknown.asb"));
    }

    [Fact]
    public void Folder_bundles_take_every_file_and_listed_bundles_only_their_assets()
    {
        // This folder has no bundle.json, so its path below the source folder becomes the bundle's
        // name and its files are gathered from all levels.
        var plain = Path.Combine(_tree.Source, "allinone", "plain.asb");
        BundleTree.Write(Path.Combine(plain, "a.txt"), "a");
        BundleTree.Write(Path.Combine(plain, "sub", "b.bytes"), "b");
        // A name with a leading dot keeps the file out of the bundle; the entry list below would
        // show it otherwise.
        BundleTree.Write(Path.Combine(plain, ".hidden"), "x");
        var listed = Path.Combine(_tree.Source, "lua");
        // The name given here wins over the folder's: the output is lua_a_b, not lua. Only files
        // under "assets" are packed, so unused.txt stays out.
        BundleTree.Write(Path.Combine(listed, "bundle.json"), new { name = "lua_a_b", assets = new[] { "c.lua.bytes" } });
        BundleTree.Write(Path.Combine(listed, "c.lua.bytes"), "return 1");
        BundleTree.Write(Path.Combine(listed, "unused.txt"), "not packed");
        _tree.Build();

        using var zip = ZipFile.OpenRead(_tree.PathOf("allinone/plain.asb"));
        // The comparison is ordered: the description comes first, then the assets under the
        // "assets/" prefix.
        Assert.Equal(["bundle.json", "assets/a.txt", "assets/sub/b.bytes"], zip.Entries.Select(e => e.FullName));
        using var lua = ZipFile.OpenRead(_tree.PathOf("lua_a_b"));
        Assert.Equal(["bundle.json", "assets/c.lua.bytes"], lua.Entries.Select(e => e.FullName));
    }

    /// <summary>
    /// The first row breaks an asset in a folder without a description, the second breaks the
    /// description itself. Either way the error must name the bundle.
    /// </summary>
    [Theory]
    [InlineData("hero.template.json", "{ not json", "not valid JSON")]
    [InlineData("bundle.json", "[oops", "bundle.json")]
    public void Broken_sources_are_reported_and_the_other_bundles_still_build(string file, string content, string expected)
    {
        _tree.Add("ok.asb", [], ("a.txt", "fine"));
        var bad = Path.Combine(_tree.Source, "bad.asb");
        BundleTree.Write(Path.Combine(bad, file), content);
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = _tree.Source, OutputFolder = _tree.Output });
        Assert.False(report.Succeeded);
        Assert.Contains(report.Errors, e => e.Contains(expected) && e.Contains("bad.asb"));
        Assert.True(File.Exists(_tree.PathOf("ok.asb")));
        // A failed bundle must leave no output file, while its healthy neighbour is still written.
        Assert.False(File.Exists(_tree.PathOf("bad.asb")));
    }

    // The game reads models without the library's check, so the build is where a damaged model must stop.
    [Theory]
    [MemberData(nameof(DamagedModels.All), MemberType = typeof(DamagedModels))]
    public void A_damaged_model_fails_its_bundle_and_an_intact_one_builds(string file, byte[] bytes)
    {
        _tree.Add("model.asb", [], ("intact.gltf", DamagedModels.Intact));
        var bad = Path.Combine(_tree.Source, "bad.asb");
        BundleTree.Write(Path.Combine(bad, file), bytes);
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = _tree.Source, OutputFolder = _tree.Output });
        // Single proves two things: the damaged model is reported once, and the intact one in
        // model.asb raises no error.
        var error = Assert.Single(report.Errors);
        Assert.Contains(Path.Combine("bad.asb", file), error);
        Assert.Contains("not a valid glTF model", error);
        Assert.True(File.Exists(_tree.PathOf("model.asb")));
        Assert.False(File.Exists(_tree.PathOf("bad.asb")));
    }

    [Fact]
    public void Command_line_builds_the_tree()
    {
        AddSample();
        Assert.Equal(0, Program.Main([_tree.Source, _tree.Output, "--version", "3.1"]));
        Assert.True(File.Exists(_tree.PathOf("main/hero.asb")));
        // Leaving out the output folder returns exit code 2 instead of throwing.
        Assert.Equal(2, Program.Main([_tree.Source]));
    }
}
