/*
 * Opens damaged bundles and loads damaged assets, and checks that each failure yields null and one
 * logged error naming the file. MakeDamaged writes files that must not open at all, while
 * WriteAssetsBundle writes one that opens but holds broken assets beside a good one. The
 * constructor keeps a healthy bundle open, by which AssertUnaffected proves that a failed open
 * disturbed nothing. Each test starts its LogCapture after preparing its files and before the call
 * under test, so the errors counted are that call's own.
 */
using System.IO.Compression;
using System.Text;
using BundleBuilder;
using Engine.Bundles;
using Engine.Logging;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>Damaged bundle files and assets: one error naming the file, a null answer, nothing else touched.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    private readonly BundleTree _tree = new();
    private readonly TestRuntime _runtime = new();
    /// <summary>
    /// Stays open throughout each test as the witness that a failed open leaves other bundles
    /// usable.
    /// </summary>
    private readonly Bundle _healthy;

    public BadInputTests()
    {
        // Templates refer to components by type name, so the probes must be registered before a
        // template that uses them is loaded; otherwise they would be reported as unknown too.
        ComponentTypeRegistry.RegisterAssembly(typeof(TemplateProbe).Assembly);
        _tree.Add("good.asb", [], ("a.txt", "fine"), ("icon.png", TestImages.Png(2, 2))).Build();
        // Field initialisers run before this body, so the runtime already exists when the bundle
        // is opened.
        _healthy = Bundle.Open(_tree.PathOf("good.asb"))!;
    }

    /// <summary>
    /// The runtime is disposed before the tree that holds the bundle files, the reverse of the
    /// order in which they were made.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _tree.Dispose();
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "truncated", "garbage", "description not JSON", "no description", "entry missing", "entry missing, builder's form", "no file", "empty",
        "description not UTF-8", "description a number", "name a number", "description too large", "description lies about its size",
        "large file, description too large", "a folder",
    };

    /// <summary>A description of whitespace that deflates to a few kilobytes.</summary>
    private static byte[] PaddedDescription(int megabytes)
    {
        // A shift by 20 multiplies by 1 MiB: 24 gives 25,165,824 bytes.
        var bytes = new byte[megabytes << 20];
        // JSON allows leading spaces, and the object copied over the end is exactly 16 bytes long.
        // The description is therefore well formed, and its size is the only reason to refuse it.
        Array.Fill(bytes, (byte)' ');
        "{\"name\":\"x.asb\"}"u8.CopyTo(bytes.AsSpan(bytes.Length - 16));
        return bytes;
    }

    private string MakeDamaged(string kind)
    {
        var path = Path.Combine(_tree.Root, kind.Replace(' ', '_') + ".asb");
        var good = File.ReadAllBytes(_tree.PathOf("good.asb"));
        // "no file" has no case here, so its path is returned with nothing written. A new kind
        // added to DamagedFiles without a case would quietly test the same thing.
        switch (kind)
        {
            case "truncated":
                // A zip keeps its central directory at the end, so cutting the file in half loses
                // the list of entries.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "garbage":
                var noise = new byte[4096];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "description not JSON":
                WriteZip(path, ("bundle.json", "{{ this is not json"));
                break;
            case "no description":
                WriteZip(path, ("assets/a.txt", "x"));
                break;
            case "entry missing":
                WriteZip(path, ("bundle.json", "{\"name\":\"x.asb\",\"assets\":[{\"name\":\"a.txt\",\"kind\":\"text\",\"entry\":\"assets/a.txt\"}]}"));
                break;
            case "entry missing, builder's form":
                WriteZip(path, ("bundle.json", MissingSecondEntry), ("assets/a.txt", "x"));
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "description not UTF-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so the
                // name cannot be decoded although the JSON around it is sound.
                File.WriteAllBytes(path, HostileZip.Write(("bundle.json", [.. "{\"name\":\""u8, 0xC3, 0x28, .. "\"}"u8], false)));
                break;
            case "description a number":
                WriteZip(path, ("bundle.json", "5"));
                break;
            case "name a number":
                WriteZip(path, ("bundle.json", "{\"name\":5,\"assets\":[7]}"));
                break;
            case "description too large":
                File.WriteAllBytes(path, HostileZip.Write(("bundle.json", PaddedDescription(24), true)));
                break;
            case "large file, description too large":
                // Random bytes hardly compress, so the archive itself exceeds 3 MiB. The oversized
                // description must be refused inside a big file just as in a tiny one.
                var filler = new byte[3 << 20];
                new Random(3).NextBytes(filler);
                File.WriteAllBytes(path, HostileZip.Write(("bundle.json", PaddedDescription(24), true), ("filler.bin", filler, false)));
                break;
            case "a folder":
                // The path exists but is a directory, which fails differently from a missing file
                // and must still end in null and one error.
                Directory.CreateDirectory(path);
                break;
            case "description lies about its size":
                // The header declares 4000 bytes while 24 MiB come out of it. A check of the
                // declared size alone would let this pass, so the bytes must be counted as they
                // are read.
                File.WriteAllBytes(path, HostileZip.WithDeclaredSize(HostileZip.Write(("bundle.json", PaddedDescription(24), true)), "bundle.json", 4000));
                break;
        }
        return path;
    }

    // The builder's compact form, read by the fast road, whose second asset's entry is not in the archive.
    private const string MissingSecondEntry =
        """{"name":"x.asb","dependencies":[],"assets":[{"name":"a.txt","kind":"text","entry":"assets/a.txt"},{"name":"b.txt","kind":"text","entry":"assets/b.txt"}]}""";

    /// <summary>
    /// The first description has the builder's compact form, the second lacks "dependencies" and so
    /// takes the other road. Both must report the same asset and entry.
    /// </summary>
    [Theory]
    [InlineData(MissingSecondEntry)]
    [InlineData("""{"name":"x.asb","assets":[{"name":"a.txt","kind":"text","entry":"assets/a.txt"},{"name":"b.txt","kind":"text","entry":"assets/b.txt"}]}""")]
    public void An_asset_listed_without_its_entry_is_named_in_the_error_on_either_road(string description)
    {
        var path = Path.Combine(_tree.Root, "listed.asb");
        WriteZip(path, ("bundle.json", description), ("assets/a.txt", "x"));
        using var log = new LogCapture();
        Assert.Null(Bundle.Open(path));
        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains("asset 'b.txt' is listed but its entry 'assets/b.txt' is missing", error.Text);
    }

    [Theory]
    // The archive's entries in the description's order, in another, with the description last, and one entry twice.
    [InlineData("bundle.json", "assets/a.txt", "assets/b.txt", "assets/c.txt")]
    [InlineData("bundle.json", "assets/c.txt", "assets/a.txt", "assets/b.txt")]
    [InlineData("assets/b.txt", "assets/c.txt", "assets/a.txt", "bundle.json")]
    [InlineData("bundle.json", "assets/a.txt", "assets/a.txt", "assets/b.txt", "assets/c.txt")]
    public void Every_listed_entry_is_found_wherever_the_archive_holds_it(params string[] order)
    {
        const string description =
            """{"name":"x.asb","dependencies":[],"assets":[{"name":"a.txt","kind":"text","entry":"assets/a.txt"},{"name":"b.txt","kind":"text","entry":"assets/b.txt"},{"name":"c.txt","kind":"text","entry":"assets/c.txt"}]}""";
        var path = Path.Combine(_tree.Root, "ordered.asb");
        // Cutting the 7 characters of "assets/" makes each entry's text its own asset name, so the
        // texts read back below show that no entry was mistaken for another. The doubled entry
        // holds the same text twice, so either copy will do.
        WriteZip(path, order.Select(n => (n, n == "bundle.json" ? description : n[7..])).ToArray());
        using var log = new LogCapture();
        var bundle = Bundle.Open(path);
        Assert.NotNull(bundle);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        foreach (var name in new[] { "a.txt", "b.txt", "c.txt" }) Assert.Equal(name, bundle.LoadAsset<Engine.Assets.TextData>(name)!.Text);
        bundle.Unload(true);
    }

    private static void WriteZip(string path, params (string Name, string Text)[] entries)
    {
        // Create mode refuses an existing file, so each path can be written once per tree. It does
        // accept two entries of the same name, which the ordering test needs.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    private void AssertUnaffected(LogCapture log, string path)
    {
        var errors = log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).ToList();
        Assert.Single(errors);
        Assert.Contains(path, errors[0].Text);
        // The one open bundle is the healthy one; a failed open must not stay registered.
        Assert.Equal(1, _runtime.Runtime.OpenBundles.Count);
        Assert.Equal("fine", _healthy.LoadAsset<Assets.TextData>("a.txt")!.Text);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_opens_to_null_with_one_error(string kind)
    {
        var path = MakeDamaged(kind);
        using var log = new LogCapture();
        Assert.Null(Bundle.Open(path));
        AssertUnaffected(log, path);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_opened_asynchronously_completes_with_null_and_one_error(string kind)
    {
        var path = MakeDamaged(kind);
        using var log = new LogCapture();
        var request = Bundle.OpenAsync(path);
        var called = false;
        request.Completed += () => called = true;
        // Frames are run while waiting, so the request can complete in the runtime's own loop, and
        // the callback must have been called by the time it is done.
        Eventually.Until(() => request.IsDone, () => _runtime.Frames(1));
        Assert.True(called);
        Assert.Null(request.Bundle);
        AssertUnaffected(log, path);
    }

    /// <summary>
    /// Each row is a label, the asset to load and a piece of the error it must produce. The label
    /// serves only to tell the cases apart.
    /// </summary>
    public static TheoryData<string, string, string> DamagedAssets => new()
    {
        { "missing name", "not-there", "no asset 'not-there'" },
        { "template not JSON", "broken", "not valid JSON" },
        { "corrupt image", "fake", "not a PNG or JPEG" },
        { "template a number", "number", "root must be a JSON object" },
        { "component a number", "numbercomponent", "a component must be a JSON object" },
        { "child a number", "numberchild", "a child must be a JSON object" },
        { "name a table, tag a number", "tablename", "object 'tablename'" },
        { "image declaring 16384×16384", "huge", "16384×16384" },
        { "12-byte JPEG header", "jpeg12", "runs past the end" },
        { "entry claims 1 GiB", "claims", "claims 1073741824 bytes" },
        { "entry holds fewer bytes than declared", "short", "ends after" },
        { "entry's local header gone", "headless", "no local header" },
        { "model whose positions run past its buffer", "farcount", "glTF model" },
        { "model whose indices are past its vertices", "farindices", "glTF model" },
    };

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void A_damaged_asset_loads_as_null_with_one_error_naming_the_file(string _, string asset, string expected)
    {
        var path = WriteAssetsBundle();
        // The damage lies in single assets, so the bundle itself must open.
        var bundle = Bundle.Open(path)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset(asset));
        // The same asset is loaded a second time, now asynchronously. A failure must be reported
        // again rather than remembered as a silent null.
        var load = bundle.LoadAssetAsync(asset);
        load.WaitForCompletion();
        Assert.Null(load.Asset);

        var errors = log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).ToList();
        Assert.Equal(2, errors.Count); // one per load
        Assert.All(errors, e => Assert.Contains(path, e.Text));
        Assert.All(errors, e => Assert.Contains(expected, e.Text));
        Assert.Equal("ok", bundle.LoadAsset<Assets.TextData>("ok")!.Text);
        // Templates that fail midway may already have created objects; none of them may be left
        // behind in the active scene.
        Assert.Empty(_runtime.Runtime.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void A_template_naming_an_unknown_component_is_built_without_it_with_one_error()
    {
        var path = WriteAssetsBundle();
        var bundle = Bundle.Open(path)!;
        using var log = new LogCapture();
        var ghost = bundle.LoadAsset<SceneObject>("ghost");
        Assert.NotNull(ghost);
        // The known component listed before the unknown one must survive: only the part that
        // cannot be resolved is left out.
        Assert.Single(ghost!.Components.OfType<TemplateProbe>());
        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains("unknown component type 'NoSuchComponent'", error.Text);
        Assert.Contains(path, error.Text);
    }

    private string WriteAssetsBundle()
    {
        var path = Path.Combine(_tree.Root, "assets.asb");
        // BundleWriter produces a correct archive with each asset under "assets/". Faults in an
        // asset's content go in here, while faults in the zip structure are patched into the
        // finished bytes below.
        var zip = BundleWriter.Write("assets.asb", [],
        [
            new("ghost.template.json", Encoding.UTF8.GetBytes("{\"name\":\"ghost\",\"components\":[{\"type\":\"TemplateProbe\"},{\"type\":\"NoSuchComponent\"}]}")),
            new("broken.template.json", Encoding.UTF8.GetBytes("{ \"name\": ")),
            new("fake.png", Encoding.UTF8.GetBytes("this is no image")),
            new("ok.txt", Encoding.UTF8.GetBytes("ok")),
            new("number.template.json", Encoding.UTF8.GetBytes("5")),
            new("numbercomponent.template.json", Encoding.UTF8.GetBytes("{\"components\":[5]}")),
            new("numberchild.template.json", Encoding.UTF8.GetBytes("{\"children\":[5]}")),
            new("tablename.template.json", Encoding.UTF8.GetBytes("{\"name\":{\"x\":1},\"tag\":7}")),
            new("huge.png", TestImages.DeclaringPng(16384, 16384)),
            new("jpeg12.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01]),
            new("claims.txt", Encoding.UTF8.GetBytes(new string('c', 4000))),
            new("short.txt", Encoding.UTF8.GetBytes(new string('s', 4000))),
            new("headless.txt", Encoding.UTF8.GetBytes("headless")),
            new("farcount.gltf", DamagedModels.Files["farcount.gltf"]),
            new("farindices.gltf", DamagedModels.Files["farindices.gltf"]),
        ]);
        zip = HostileZip.WithoutLocalHeader(zip, "assets/headless.txt");
        // 1 << 30 is the 1073741824 that the expected error quotes, against 4000 bytes really
        // held. This claim is to be refused before room is made for it.
        zip = HostileZip.WithDeclaredSize(zip, "assets/claims.txt", 1u << 30);
        // A claim of 8000 for 4000 real bytes is modest enough to be tried, so the error comes
        // only when the data ends early.
        zip = HostileZip.WithDeclaredSize(zip, "assets/short.txt", 8000);
        File.WriteAllBytes(path, zip);
        return path;
    }

    /// <summary>Bombs cost what their bytes really hold, not what they claim (measured in bytes allocated).</summary>
    [Theory]
    [InlineData("description too large", null)]
    [InlineData("description lies about its size", null)]
    [InlineData("large file, description too large", null)]
    [InlineData("assets", "claims")]
    [InlineData("assets", "huge")]
    public void Bombs_are_refused_without_allocating_what_they_claim(string file, string? asset)
    {
        // Without an asset name the file itself is the bomb and its opening is measured. With one,
        // the bundle is opened beforehand and only the load is measured.
        var path = asset is null ? MakeDamaged(file) : WriteAssetsBundle();
        var bundle = asset is null ? null : Bundle.Open(path);
        using var log = new LogCapture();
        var before = GC.GetAllocatedBytesForCurrentThread();
        if (asset is null) Assert.Null(Bundle.Open(path));
        else Assert.Null(bundle!.LoadAsset(asset));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 4 MiB lies far below each claim: 24 MiB for the descriptions, 1 GiB for the text, and as
        // much for 16384 × 16384 pixels at four bytes each.
        Assert.InRange(allocated, 0, 4L << 20);
        // Counted before the second attempt, which logs an error of its own.
        Assert.Single(log.Lines, l => l.Type == LogType.Error);

        // On a worker thread too: the open or load there allocates just as little.
        before = GC.GetTotalAllocatedBytes(precise: true);
        if (asset is null)
        {
            var open = Bundle.OpenAsync(path);
            open.WaitForCompletion();
            Assert.Null(open.Bundle);
        }
        else
        {
            var load = bundle!.LoadAssetAsync(asset);
            load.WaitForCompletion();
            Assert.Null(load.Asset);
        }
        // The per-thread counter would miss work done on a worker, so this one covers the whole
        // process. The limit is wider because other threads' allocations count as well.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 8L << 20);
        bundle?.Unload(true);
    }

    /// <summary>Hostile template fields: each costs that field only (one error naming it), the template still loads.</summary>
    [Theory]
    [InlineData("a class without a parameterless constructor", "needy", "{\"value\": 1}", "no parameterless constructor")]
    [InlineData("a number where a record belongs", "plain", "5", "plain")]
    [InlineData("an array where a number belongs", "count", "[1, 2]", "count")]
    [InlineData("a text where a number belongs", "count", "\"many\"", "count")]
    public void A_hostile_template_field_costs_that_field_only(string what, string field, string value, string expected)
    {
        // The last initialiser wins: for "plain" or "count" the hostile value replaces the good
        // one, while "needy" is added beside two good fields.
        var fields = new Dictionary<string, string> { ["plain"] = "{\"Value\": 1}", ["count"] = "2", [field] = value };
        var template = "{\"name\":\"rec\",\"components\":[{\"type\":\"RecordProbe\",\"fields\":{" +
                       string.Join(",", fields.Select(f => $"\"{f.Key}\":{f.Value}")) + "}}]}";
        var path = Path.Combine(_tree.Root, "records.asb");
        File.WriteAllBytes(path, BundleWriter.Write("records.asb", [], [new("rec.template.json", Encoding.UTF8.GetBytes(template))]));
        var bundle = Bundle.Open(path)!;
        using var log = new LogCapture();
        // The template must come back as a real object despite the error, because a bad field is
        // skipped and does not abort the load.
        var prototype = Assert.IsType<SceneObject>(bundle.LoadAsset("rec"));
        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(expected, error.Text);
        Assert.Contains(path, error.Text);
        // The component carrying the bad field stays on the object too.
        Assert.NotNull(prototype.GetComponent<RecordProbe>());
        // The label names the case in the test results; this is its only use in the body.
        Assert.True(what.Length > 0);
        bundle.Unload(true);
    }
}
