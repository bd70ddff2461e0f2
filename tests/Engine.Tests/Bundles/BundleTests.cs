/*
 * Covers the life of a bundle: opening it, finding and decoding its assets, linking templates to
 * other assets, and unloading. Archives come from BundleTree, from BundleWriter directly, or from
 * other zip writers where the layout itself is under test. Bundle.Open enters each bundle in the
 * current runtime's OpenBundles, through which references between bundles are resolved, so a
 * dependency has to be open before the asset that needs it is loaded. Asynchronous work is
 * finished either by running frames or by WaitForCompletion.
 */
using Xunit;
using System.Numerics;
using Engine.Assets;
using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;

namespace Engine.Tests.Bundles;

[Collection(ProcessWideCollection.Name)]
public sealed class BundleTests : IDisposable
{
    private readonly BundleTree _tree = new();
    private readonly TestRuntime _runtime = new();

    /// <summary>
    /// Templates name their components as text, so the probe's assembly must be registered before
    /// any template is loaded.
    /// </summary>
    public BundleTests() => ComponentTypeRegistry.RegisterAssembly(typeof(TemplateProbe).Assembly);

    public void Dispose()
    {
        // The runtime goes first because ending it closes the bundles still open, some of which
        // read from files in the tree.
        _runtime.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// Serialised to hero.template.json. Its values make the loader convert numbers, text, a
    /// vector, a colour, an enum, lists and a field that is not public, and follow links both to
    /// assets and to objects inside the template.
    /// </summary>
    private static object HeroTemplate => new
    {
        name = "hero",
        layer = 5,
        components = new object[]
        {
            new
            {
                // "asset" links lead to another asset, while "object" links are child paths in
                // this template (the @ only escapes the C# keyword). The type of the field decides
                // what a path yields: "body/hand" gives an object for target and a component for
                // peer, and "body" gives a transform for anchor.
                type = "TemplateProbe",
                fields = new Dictionary<string, object>
                {
                    ["count"] = 3, ["speed"] = 1.5, ["label"] = "勇者", ["offset"] = new[] { 1, 2, 3 }, ["tint"] = "#FF000080",
                    ["mode"] = "Running", ["numbers"] = new[] { 4, 5 }, ["_hidden"] = 7,
                    ["icon"] = new { asset = "icon" }, ["icons"] = new[] { new { asset = "icon.png" } },
                    ["notes"] = new { asset = "notes.txt" },
                    ["target"] = new { @object = "body/hand" }, ["anchor"] = new { @object = "body" },
                    ["peer"] = new { @object = "body/hand" },
                },
            },
        },
        children = new object[]
        {
            new
            {
                // The rotation is in degrees around each axis. The hand starts inactive and gives
                // its component's full type name, where the root uses the short one.
                name = "body", position = new[] { 0, 1, 0 }, rotation = new[] { 0, 90, 0 },
                children = new object[] { new { name = "hand", active = false, components = new object[] { new { type = "Engine.Tests.Bundles.TemplateProbe" } } } },
            },
        },
    };

    /// <summary>
    /// Builds both bundles but opens neither. A test that expects the hero's icon or notes must
    /// open allinone/common.asb itself.
    /// </summary>
    private void BuildHero()
    {
        _tree.Add("allinone/common.asb", [], ("icon.png", TestImages.Png(3, 2)), ("notes.txt", "メモ"), ("c.lua.bytes", "return 42"))
            .Add("main/hero.asb", ["allinone/common.asb"], ("hero.template.json", HeroTemplate))
            .Build();
    }

    [Theory]
    // The read-whole archive compares entry names as the UTF-8 its directory holds: ASCII ones are narrowed, others
    // encoded, long ones off the stack; a few entries are searched in turn, more through their hash table.
    [InlineData("notes.txt", 1)]
    [InlineData("メモ.txt", 1)]
    [InlineData("é-notes.txt", 12)]
    [InlineData("long-name.txt", 12)]
    public void Entries_are_found_by_name_whatever_their_text_and_count(string asset, int count)
    {
        // An attribute takes only constants, so the long name is made here: 300 ASCII letters, a
        // dash, 40 characters of three UTF-8 bytes each and ".txt", 425 bytes in all.
        if (asset.StartsWith("long", StringComparison.Ordinal)) asset = new string('x', 300) + "-" + new string('名', 40) + ".txt";
        var assets = Enumerable.Range(0, count).Select(i => new KeyValuePair<string, byte[]>(i == 0 ? asset : $"other{i}.txt", System.Text.Encoding.UTF8.GetBytes($"body {i}"))).ToList();
        var path = Path.Combine(_tree.Root, "names.asb");
        File.WriteAllBytes(path, BundleBuilder.BundleWriter.Write("names.asb", [], assets));
        var bundle = Bundle.Open(path)!;
        Assert.Equal("body 0", bundle.LoadAsset<TextData>(asset)!.Text);
        Assert.Equal(count, bundle.GetAllAssetNames().Length);
        // Also reads the last entry, so with 12 assets "other11.txt" must give "body 11"; finding
        // only the first name is not enough.
        if (count > 1) Assert.Equal($"body {count - 1}", bundle.LoadAsset<TextData>($"other{count - 1}.txt")!.Text);
        bundle.Unload(true);
    }

    [Theory]
    // Spellings the one-pass check must send to the full path's rewrite, at either end and past a vector's width.
    [InlineData("{dir}/names.asb", false)]
    [InlineData("{dir}/./names.asb", true)]
    [InlineData("{dir}//names.asb", true)]
    [InlineData("{dir}/../{leaf}/names.asb", true)]
    [InlineData("{dir}/.hidden/../names.asb", true)]
    [InlineData("/./{rest}/names.asb", true)]
    [InlineData("{dir}/names.asb/.", true)]
    public void A_bundle_is_known_by_its_full_path_however_it_was_spelt(string spelling, bool rewritten)
    {
        var path = Path.Combine(_tree.Root, "names.asb");
        File.WriteAllBytes(path, BundleBuilder.BundleWriter.Write("names.asb", [], [new("a.txt", "a"u8.ToArray())]));
        Directory.CreateDirectory(Path.Combine(_tree.Root, ".hidden"));
        var root = _tree.Root.TrimEnd('/');
        // With a root of /tmp/t, "{dir}/../{leaf}/names.asb" becomes /tmp/t/../t/names.asb. The
        // root's trailing slash was trimmed above, as it would put an unwanted "//" into every
        // spelling.
        var spelt = spelling.Replace("{dir}", root).Replace("{leaf}", Path.GetFileName(root)).Replace("{rest}", root.TrimStart('/'));
        // A slash followed by a dot counts even when it begins an ordinary name such as ".hidden";
        // that costs only a rewrite that changes nothing. The first row expects false, so the root
        // itself must hold no such pair.
        Assert.Equal(rewritten, Bundle.HasDotOrEmptySegment(spelt));
        // Every char position of the pair, against a scalar reading of the same text.
        for (var cut = 0; cut < spelt.Length; cut++)
        {
            // Cutting one more character from the front each time moves the pair through every
            // offset, including the very start of the text.
            var text = spelt[cut..];
            // "or" belongs to the pattern, so this reads as a slash followed by a slash or a dot.
            // A text of one character has no pair and gives an empty range, hence false.
            var expected = Enumerable.Range(0, Math.Max(0, text.Length - 1)).Any(i => text[i] == '/' && text[i + 1] is '/' or '.');
            Assert.Equal(expected, Bundle.HasDotOrEmptySegment(text));
        }
        // A path ending in "/." doesn't name a file, so the ending is dropped before opening. For
        // that row only the check above sees the full spelling.
        var bundle = Bundle.Open(spelt.EndsWith("/.", StringComparison.Ordinal) ? spelt[..^2] : spelt)!;
        Assert.Equal(path, bundle.FilePath);
        bundle.Unload(true);
    }

    [Theory]
    [InlineData(64 << 10)] // read whole on open
    [InlineData(3 << 20)] // kept open and streamed
    public void A_bundle_keeps_serving_its_assets_after_its_file_is_replaced_by_a_rename(int size)
    {
        // Random bytes hardly compress, even as Base64, so the archive stays about as large as the
        // given size and each row lands on its side of the read-whole limit. The fixed seed gives
        // the same file on each run.
        var noise = new byte[size];
        new Random(5).NextBytes(noise);
        var text = Convert.ToBase64String(noise);
        var path = Path.Combine(_tree.Root, "big.asb");
        File.WriteAllBytes(path, BundleBuilder.BundleWriter.Write("big.asb", [], [new("big.txt", System.Text.Encoding.ASCII.GetBytes(text))]));
        var bundle = Bundle.Open(path)!;
        var replacement = path + ".new";
        File.WriteAllBytes(replacement, BundleBuilder.BundleWriter.Write("other.asb", [], [new("other.txt", "x"u8.ToArray())]));
        // The rename puts another file under the same path while the bundle is open. The asset is
        // first loaded after that, so its text can't come from the cache.
        File.Move(replacement, path, overwrite: true);
        Assert.Equal(text, bundle.LoadAsset<TextData>("big")!.Text);
        bundle.Unload(true);
        // After the unload the path leads to the new file. The name comes from the description
        // inside, so it is other.asb although the file is called big.asb.
        Assert.Equal("other.asb", Bundle.Open(path)!.Name);
    }

    [Fact]
    public void A_read_buffer_given_back_at_unload_serves_the_next_bundle_and_never_the_unloaded_one()
    {
        // Small files are read into pooled buffers: the next bundle of a like size reads into the one just given back.
        string Write(int i)
        {
            var path = Path.Combine(_tree.Root, $"pooled{i}.asb");
            // Letter and length both change with i, so bytes left from an earlier bundle would
            // show up. Bundle 26 repeats the letter "a" of bundle 0 but is 6026 characters long
            // instead of 6000.
            var body = new string((char)('a' + i % 26), 6000 + i);
            File.WriteAllBytes(path, BundleBuilder.BundleWriter.Write($"pooled{i}.asb", [], [new("t.txt", System.Text.Encoding.ASCII.GetBytes(body))]));
            return body;
        }
        Write(0);
        // Stays open through all 40 rounds, so its buffer must not be lent to any of the bundles
        // opened meanwhile.
        var kept = Bundle.Open(Path.Combine(_tree.Root, "pooled0.asb"))!;
        for (var i = 1; i <= 40; i++)
        {
            var body = Write(i);
            var bundle = Bundle.Open(Path.Combine(_tree.Root, $"pooled{i}.asb"))!;
            Assert.Equal(body, bundle.LoadAsset<TextData>("t")!.Text);
            bundle.Unload(true);
            Assert.Equal($"pooled{i}.asb", bundle.Name);
            // The name survives the unload, but a raw read must throw: the buffer may already hold
            // the next bundle's bytes.
            Assert.Throws<ObjectDisposedException>(() => bundle.ReadAssetBytes(bundle.Description.Assets[0]));
        }
        // This is the first load of the asset from the kept bundle, so the text is read from its
        // buffer now, after all the reuse.
        Assert.Equal(new string('a', 6000), kept.LoadAsset<TextData>("t")!.Text);
        kept.Unload(true);
    }

    [Fact]
    public void Assets_are_found_by_full_name_file_name_or_stem_and_cached()
    {
        BuildHero();
        var common = Bundle.Open(_tree.PathOf("allinone/common.asb"))!;
        Assert.Equal("allinone/common.asb", common.Name);
        // The names come back sorted; they were added as icon.png, notes.txt, c.lua.bytes.
        Assert.Equal(["c.lua.bytes", "icon.png", "notes.txt"], common.GetAllAssetNames());
        var lua = common.LoadAsset<TextData>("c.lua.bytes")!;
        Assert.Equal("return 42", lua.Text);
        // The lookup ignores case and accepts the name without its last extension. Getting the
        // same object shows that the first load was cached.
        Assert.Same(lua, common.LoadAsset("C.LUA"));
        Assert.Equal("メモ", common.LoadAsset<TextData>("notes")!.Text);
        Assert.Same(common, _runtime.Runtime.OpenBundles.Find("allinone/common.asb"));
    }

    [Fact]
    public void Textures_are_decoded_with_rows_from_the_bottom_up()
    {
        BuildHero();
        var texture = Bundle.Open(_tree.PathOf("allinone/common.asb"))!.LoadAsset<Texture2D>("icon")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal("icon", texture.Name);
        // The file's top-left pixel is red: it is the first pixel of the last stored row.
        var topLeft = (texture.Height - 1) * texture.Width * 4;
        // For 3 by 2 pixels of four bytes the last row starts at (2 - 1) * 3 * 4 = 12, so bytes 12
        // to 15 are the red pixel.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels[topLeft..(topLeft + 4)]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, texture.Pixels[..4]);
    }

    [Fact]
    public void Template_instances_carry_children_components_fields_and_asset_references()
    {
        BuildHero();
        // Opened before the hero is loaded, since the template's icon and notes are looked up in
        // the bundles open at that time.
        var common = Bundle.Open(_tree.PathOf("allinone/common.asb"))!;
        var hero = Bundle.Open(_tree.PathOf("main/hero.asb"))!;
        var prototype = hero.LoadAsset<SceneObject>("hero")!;
        // A loaded template is only a prototype and belongs to no scene; cloning it makes the
        // instance to use.
        Assert.Null(prototype.Scene);

        var instance = SceneObject.Clone(prototype);
        _runtime.Frames(1);
        Assert.Equal("hero", instance.Name);
        Assert.Equal(5, instance.Layer);
        var probe = instance.GetComponent<TemplateProbe>()!;
        Assert.Equal(1, probe.CreateCalls);
        Assert.Equal((3, 1.5f, "勇者", new Vector3(1, 2, 3), ProbeMode.Running, 7), (probe.count, probe.speed, probe.label, probe.offset, probe.mode, probe.Hidden));
        // The hex digits 80 at the end of "#FF000080" are the alpha, 128 out of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal([4, 5], probe.numbers);
        var icon = common.LoadAsset<Texture2D>("icon");
        Assert.Same(icon, probe.icon);
        // "icon" and "icon.png" must lead to one cached texture, not to two decoded copies.
        Assert.Same(icon, Assert.Single(probe.icons));
        Assert.Equal("メモ", probe.notes!.Text);

        var body = instance.FindChild("body")!;
        var hand = instance.FindChild("body/hand")!;
        Assert.Equal(new Vector3(0, 1, 0), body.Transform.LocalPosition);
        Assert.Equal(90f, body.Transform.LocalEulerAngles.Y, 3);
        Assert.False(hand.ActiveSelf);
        // References inside the template point into the instance, not at the prototype.
        Assert.Same(hand, probe.target);
        Assert.Same(body.Transform, probe.anchor);
        Assert.Same(hand.GetComponent<TemplateProbe>(), probe.peer);
    }

    [Fact]
    public void Asynchronous_open_and_load_complete_on_the_main_thread()
    {
        BuildHero();
        var seen = new List<string>();
        IEnumerator<object?> Steps()
        {
            var open = Bundle.OpenAsync(_tree.PathOf("allinone/common.asb"));
            // Records the thread as well as the event, so the final comparison shows that the
            // callback ran once, on the main thread, before the load was finished.
            open.Completed += () => seen.Add($"open on main {_runtime.Runtime.IsMainThread}");
            yield return open;
            var load = open.Bundle!.LoadAssetAsync("icon");
            yield return load;
            seen.Add(((Texture2D)load.Asset!).Name);
            var again = open.Bundle.LoadAssetAsync("icon.png");
            // An asset already in the cache gives a finished request, so the routine needs no
            // yield here.
            Assert.True(again.IsDone);
            Assert.Same(load.Asset, again.Asset);
        }
        var host = new SceneObject("host").AddComponent<TemplateProbe>();
        var routine = host.StartRoutine(Steps());
        // The routine moves only when frames run, so the wait keeps running them until it ends.
        Eventually.Until(() => routine.IsDone, () => _runtime.Frames(1));
        Assert.Equal(["open on main True", "icon"], seen);
    }

    [Fact]
    public void An_asynchronous_open_is_never_taken_in_the_frame_that_started_it()
    {
        // This runtime's frames do not wait for the work, as in a window.
        BuildHero();
        _runtime.Frames(1);
        var open = Bundle.OpenAsync(_tree.PathOf("allinone/common.asb"));
        var completed = 0;
        open.Completed += () => completed++;
        // However fast the worker is, a look in the same frame does not take the result.
        Eventually.Until(() => open.WorkEnded, () => Thread.Sleep(1), "the worker's end");
        // WorkEnded is set when the worker is through, without a frame. IsDone and Completed wait
        // for the next frame, so code that runs later in the starting frame never sees the state
        // change under it.
        Assert.False(open.IsDone);
        Assert.Equal(0, completed);
        _runtime.Frames(1);
        Assert.True(open.IsDone);
        Assert.Equal(1, completed);
        Assert.NotNull(open.Bundle);
    }

    [Fact]
    public void Asynchronous_opens_in_a_headless_run_complete_once_each_in_the_next_frame()
    {
        BuildHero();
        // Ends the fixture's runtime so that the one below takes its place. The fixture disposes
        // it again after the test, so a second Dispose must do no harm.
        _runtime.Dispose();
        using var step = new TestRuntime(awaitWorkInStep: true);
        step.Frames(1);
        var files = new[] { "allinone/common.asb", "main/hero.asb", "missing.asb" };
        var seen = new List<string>();
        // i % 3 deals the 30 opens evenly: ten for each bundle and ten for the missing file.
        var opens = Enumerable.Range(0, 30).Select(i =>
        {
            var open = Bundle.OpenAsync(_tree.PathOf(files[i % 3]));
            open.Completed += () => seen.Add($"{i} {open.Bundle?.Name ?? "none"}");
            // ToArray below starts all the opens now and once. Left lazy, the query would start
            // none before the frame and open everything again each time it was read.
            return open;
        }).ToArray();
        using var log = new LogCapture();

        // The frame waits for every open the frame before started, then completes them as it starts.
        step.Frames(1);

        Assert.All(opens, o => Assert.True(o.WorkEnded));
        // Both sides are sorted because the order of completion is left open; what counts is one
        // entry for each open. The missing file still completes, with a null Bundle.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"{i} {(i % 3 == 2 ? "none" : files[i % 3])}").Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
        Assert.Equal(10, log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("missing.asb", StringComparison.Ordinal)));
        // Further frames must not raise Completed again, so the count stays at 30.
        step.Frames(2);
        Assert.Equal(30, seen.Count);
        foreach (var open in opens) open.Bundle?.Unload(true);
    }

    [Fact]
    public void Asynchronous_template_load_resolves_references_like_the_synchronous_one()
    {
        BuildHero();
        Bundle.Open(_tree.PathOf("allinone/common.asb"));
        var hero = Bundle.OpenAsync(_tree.PathOf("main/hero.asb"));
        // Finishes the open on the spot, without running a frame.
        hero.WaitForCompletion();
        var load = hero.Bundle!.LoadAssetAsync("hero.template.json");
        load.WaitForCompletion();
        var probe = ((SceneObject)load.Asset!).GetComponent<TemplateProbe>()!;
        Assert.NotNull(probe.icon);
    }

    [Fact]
    public void A_runtime_that_ends_closes_the_bundles_it_left_open_and_gives_their_memory_back()
    {
        BuildHero();
        var left = Bundle.Open(_tree.PathOf("main/hero.asb"))!;
        var prototype = left.LoadAsset<SceneObject>("hero")!;
        var other = Bundle.Open(_tree.PathOf("allinone/common.asb"))!;
        // Ends the engine runtime with both bundles still open. They must then be closed as by
        // Unload(true), which is why the prototype is destroyed too.
        _runtime.Runtime.Dispose();
        Assert.True(left.IsUnloaded);
        Assert.True(other.IsUnloaded);
        Assert.True(prototype.IsDestroyed);
    }

    [Fact]
    public void Unloading_with_objects_destroys_them_and_without_leaves_them_usable()
    {
        BuildHero();
        var first = Bundle.Open(_tree.PathOf("main/hero.asb"))!;
        var prototype = first.LoadAsset<SceneObject>("hero")!;
        first.Unload(unloadLoadedObjects: true);
        Assert.True(prototype.IsDestroyed);
        Assert.True(first.IsUnloaded);
        Assert.Null(_runtime.Runtime.OpenBundles.Find("main/hero.asb"));

        // Once unloaded, the same file opens again as a new bundle with a new prototype.
        var second = Bundle.Open(_tree.PathOf("main/hero.asb"))!;
        var kept = second.LoadAsset<SceneObject>("hero")!;
        second.Unload(unloadLoadedObjects: false);
        Assert.False(kept.IsDestroyed);
        // The prototype outlives its bundle, so it can still be cloned.
        Assert.NotNull(SceneObject.Clone(kept).GetComponent<TemplateProbe>());
        Assert.Equal(1, _runtime.Runtime.OpenBundles.FreeUnreferencedAssets());
        // Keeps the prototype reachable until the count above is taken; the collector may
        // otherwise treat a local as dead after its last use.
        GC.KeepAlive(kept);

        using var log = new LogCapture();
        // LoadAsset on an unloaded bundle logs an error and returns null, whereas ReadAssetBytes
        // throws.
        Assert.Null(second.LoadAsset("hero"));
        Assert.True(log.Contains("after the bundle was unloaded", LogType.Error));
    }

    [Fact]
    public void A_missing_dependency_leaves_the_reference_empty_with_one_error()
    {
        BuildHero();
        // The common bundle is deliberately left closed, so the icon can't be resolved. Only that
        // reference stays empty; plain fields such as count are still filled, and the error names
        // both the bundle and the asset.
        var hero = Bundle.Open(_tree.PathOf("main/hero.asb"))!;
        using var log = new LogCapture();
        var prototype = hero.LoadAsset<SceneObject>("hero")!;
        Assert.Null(prototype.GetComponent<TemplateProbe>()!.icon);
        Assert.Equal(3, prototype.GetComponent<TemplateProbe>()!.count);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("hero.asb") && l.Text.Contains("icon"));
    }

    [Fact]
    public void Assets_sharing_a_name_are_told_apart_by_kind_and_materials_refer_to_textures()
    {
        // All three assets have the stem "look", so a lookup by stem must use the requested type
        // to choose between them.
        _tree.Add("main/look.asb", [],
            ("look.material.json", new { shader = "Unlit/Transparent", renderQueue = 3000, colors = new { _Color = new[] { 1, 0.5, 0, 1 } }, textures = new { _MainTex = "look" }, keywords = new[] { "GLOW" } }),
            ("look.png", TestImages.Png(2, 2)),
            ("look.template.json", new { name = "look" })).Build();
        var bundle = Bundle.Open(_tree.PathOf("main/look.asb"))!;
        var material = bundle.LoadAsset<Material>("look")!;
        Assert.Equal(("Unlit/Transparent", 3000, true), (material.ShaderName, material.RenderQueue, material.IsKeywordEnabled("GLOW")));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Color"));
        // The material's texture link is the bare name "look", which is also the material's own,
        // yet it must find the picture.
        Assert.Same(bundle.LoadAsset<Texture2D>("look"), material.MainTexture);
        Assert.Equal("look", bundle.LoadAsset<SceneObject>("look")!.Name);
        // Without a type the material is returned; its file name is also the first of the three in
        // order.
        Assert.IsType<Material>(bundle.LoadAsset("look"));
    }

    [Fact]
    public void An_archive_from_another_writer_with_a_compressed_description_opens_too()
    {
        var path = Path.Combine(_tree.Root, "other.asb");
        // The block must end before the bundle is opened, since the zip's directory is written
        // only on disposal.
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            // bundle.json comes last and compressed, while the builder puts it first, so the
            // reader has to find it through the directory and inflate it.
            foreach (var (name, text) in new[] { ("assets/x.txt", "late description"), ("bundle.json", "{\"name\":\"other.asb\",\"assets\":[{\"name\":\"x.txt\",\"kind\":\"text\",\"entry\":\"assets/x.txt\"}]}") })
            {
                // Disposed on each turn because an archive in Create mode allows only one entry to
                // be open at a time.
                using var s = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.SmallestSize).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        }
        var bundle = Bundle.Open(path)!;
        Assert.Equal("other.asb", bundle.Name);
        Assert.Equal("late description", bundle.LoadAsset<TextData>("x")!.Text);
    }

    [Theory]
    [InlineData(0)] // a few entries: the directory is searched in order
    [InlineData(12)] // more: through its hash table
    public void The_first_of_a_repeated_entry_name_is_read_and_every_entry_is_found(int padding)
    {
        var pads = Enumerable.Range(0, padding).Select(i => $"pad/p{i}.txt").ToArray();
        // The description lists a.txt once although the archive holds it twice. Its entry names
        // have no "assets/" prefix, so assets are found by the entry given here and not by a fixed
        // folder.
        var description = new BundleDescription("x.asb", [],
            [new("a.txt", AssetKind.Text, "a.txt"), .. pads.Select(p => new BundleAssetEntry(p, AssetKind.Text, p))]);
        var path = Path.Combine(_tree.Root, "many.asb");
        // The second a.txt is the very last entry: a table in which later names replace earlier
        // ones would return "second". With the description the archive has 3 entries without
        // padding and 15 with 12 pads.
        File.WriteAllBytes(path, HostileZip.Write([("bundle.json", description.ToJson(), false), ("a.txt", HostileZip.Text("first"), true),
            .. pads.Select(p => (p, HostileZip.Text(p), false)), ("a.txt", HostileZip.Text("second"), false)]));
        var bundle = Bundle.Open(path)!;
        Assert.Equal("first", bundle.LoadAsset<TextData>("a")!.Text);
        foreach (var p in pads) Assert.Equal(p, bundle.LoadAsset<TextData>(p)!.Text);
    }
}
