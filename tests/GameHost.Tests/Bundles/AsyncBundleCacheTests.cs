/*
 * Drives the asynchronous bundle cache from a request by name through counting and sweeping to a
 * full release. Most tests build a small bundle tree in a BundleHost, start a load through
 * ResourceManager or its Load helper, and step frames until the callback arrives. They then read
 * the static tables of JASyncAssetBundle, where loading and loaded records are keyed by file path,
 * not by bundle name. A count falls through DecreaseRefrenceCount, but a record leaves the loaded
 * table only at the sweep or at Release.
 */
using Engine.Tests;
using Engine.Tests.Bundles;
using Engine.Logging;
using Engine.Scene;
using GameHost.Framework;
using GameHost.HotUpdate.Db;
using GameHost.LuaBridge;

namespace GameHost.Tests.Bundles;

public sealed class AsyncBundleCacheTests
{
    /// <summary>
    /// The name given here comes back as mainAsset.Name, which lets a test tell whose template was
    /// loaded.
    /// </summary>
    private static object Template(string name) => new { name, children = new[] { new { name = "body" } } };

    /// <summary>A needs B and C, which both need D.</summary>
    private static BundleHost Diamond() => new(tree => tree
        .Add("main/a.asb", ["main/b.asb", "main/c.asb"], ("a.template.json", Template("a")))
        .Add("main/b.asb", ["main/d.asb"], ("b.txt", "b"))
        .Add("main/c.asb", ["main/d.asb"], ("c.txt", "c"))
        .Add("main/d.asb", [], ("d.txt", "d")));

    /// <summary>
    /// Call this before the first load wherever dependencies are counted. From then on the manifest
    /// bundle stays open, so the open-bundle counts in these tests include one more than the
    /// bundles they load.
    /// </summary>
    private static void InstallManifestLookups(BundleHost bundles)
    {
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
    }

    [Fact]
    public void Diamond_dependencies_are_counted_once_per_path_and_released_along_the_same_paths()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        var a = bundles.Load("main/a.asb")!;
        Assert.Equal("a", a.mainAsset!.Name);
        // One load of a walks a-b-d and a-c-d, so d is counted twice and the others once.
        Assert.Equal(
            [1, 1, 1, 2],
            new[] { "main/a.asb", "main/b.asb", "main/c.asb", "main/d.asb" }.Select(n => BundleHost.CountOf(bundles.FileOf(n))));
        Assert.Equal(4, bundles.Host.Runtime.OpenBundles.Count - 1); // the manifest bundle stays open

        // One decrease walks the same two paths back, taking d from 2 to 0. The records stay in
        // the loaded table at zero until the sweep.
        JASyncAssetBundle.DecreaseRefrenceCount(a);
        Assert.All(JASyncAssetBundle.loadedAssetBundles.Values, r => Assert.Equal(0, r.refrenceCount));
        JASyncAssetBundle.UnloadUnusedAssetBundles();
        Assert.Empty(JASyncAssetBundle.loadedAssetBundles);
        Assert.Empty(JASyncAssetBundle.bundleInstanceIdMap);
        // The test still holds the record after it has left the table, so the bundle and asset it
        // owned can be checked directly.
        Assert.True(a.assetBundle!.IsUnloaded);
        Assert.True(a.mainAsset.IsDestroyed);
    }

    [Fact]
    public void Two_loads_in_flight_share_one_record_and_both_callbacks_get_it()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        var results = new List<JASyncAssetBundle?>();
        ResourceManager.LoadAssetBundle("main/a.asb", results.Add);
        ResourceManager.LoadAssetBundle("main/a.asb", results.Add);
        // No frame has run yet, so the entry for a is still loading. The predicate picks it by
        // file because its dependencies may be in the table as well.
        Assert.Single(JASyncAssetBundle.loadingAssetBundles, kv => kv.Key == bundles.FileOf("main/a.asb"));
        bundles.RunUntil(() => results.Count == 2);
        Assert.Same(results[0], results[1]);
        // Sharing a record does not merge the counts: two loads give a 2, and two loads along two
        // paths give d 4.
        Assert.Equal(2, results[0]!.refrenceCount);
        Assert.Equal(4, BundleHost.CountOf(bundles.FileOf("main/d.asb")));
        Assert.Empty(JASyncAssetBundle.loadingAssetBundles);
    }

    [Fact]
    public void A_sweep_unloads_only_the_bundles_whose_count_is_zero()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        var a = bundles.Load("main/a.asb")!;
        // After both loads the counts are a 1, b 1, c 2, d 3. Giving a back takes one from a, b
        // and c and two from d, which leaves a 0, b 0, c 1, d 1.
        var c = bundles.Load("main/c.asb", main: false)!;
        JASyncAssetBundle.DecreaseRefrenceCount(a);
        JASyncAssetBundle.UnloadUnusedAssetBundles();
        // c and d are still held through the direct load of c; a and b are gone.
        Assert.Equal(
            new[] { "main/c.asb", "main/d.asb" }.Select(bundles.FileOf).Order(),
            JASyncAssetBundle.loadedAssetBundles.Keys.Order());
        Assert.False(c.assetBundle!.IsUnloaded);
        Assert.True(a.assetBundle!.IsUnloaded);
    }

    [Fact]
    public void A_bundle_first_loaded_as_a_dependency_keeps_no_main_asset()
    {
        // The hero bundle does hold a template, so the null main asset comes from how its record
        // was first made, not from missing content. The later direct load asks for the main asset
        // but reuses that record.
        using var bundles = new BundleHost(tree => tree
            .Add("main/top.asb", ["main/hero.asb"], ("t.txt", "t"))
            .Add("main/hero.asb", [], ("hero.template.json", Template("hero"))));
        InstallManifestLookups(bundles);
        bundles.Load("main/top.asb");
        Assert.Null(bundles.Load("main/hero.asb")!.mainAsset);
    }

    [Fact]
    public void Release_with_loads_in_flight_answers_null_and_a_later_load_starts_afresh()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        var results = new List<JASyncAssetBundle?>();
        ResourceManager.LoadAssetBundle("main/a.asb", results.Add);
        // Release comes before any frame is stepped, so the load of a is still in flight. Its
        // callback must still come, with null, or a waiting caller would hang.
        JASyncAssetBundle.Release();
        bundles.RunUntil(() => results.Count == 1);
        Assert.Null(results[0]);
        // Everything that was opening is closed once it arrives; only the kept manifest bundle stays open.
        bundles.RunUntil(() => bundles.Host.Runtime.OpenBundles.Count == 1);
        Assert.Empty(JASyncAssetBundle.loadingAssetBundles);
        Assert.Empty(JASyncAssetBundle.loadedAssetBundles);

        // A count of 1 shows that nothing carried over from the dropped load, which would have
        // reached d along two paths.
        var again = bundles.Load("main/d.asb", main: false);
        Assert.NotNull(again);
        Assert.Equal(1, again!.refrenceCount);
    }

    [Fact]
    public void A_sweep_closes_the_files_its_large_bundles_kept_and_a_dropped_record_leaves_a_later_one_registered()
    {
        // Large enough to be opened lazily: the file stays open while its bundle is.
        var noise = new byte[40 << 10];
        // Random bytes hardly compress, so the built bundle stays about as large as its 40,960
        // bytes of content. The fixed seed makes each run build the same file.
        new Random(7).NextBytes(noise);
        using var bundles = new BundleHost(tree => tree
            .Add("main/big.asb", ["main/small.asb"], ("big.lua.bytes", noise))
            .Add("main/small.asb", [], ("small.txt", "s")));
        InstallManifestLookups(bundles);
        var folder = bundles.ArtFolder;
        var big = bundles.Load("main/big.asb", main: false)!;
        // Two bundles are loaded but one file is open: the big one keeps its file, the small one
        // does not.
        Assert.Equal(1, OpenDescriptors.Under(folder));

        JASyncAssetBundle.DecreaseRefrenceCount(big);
        JASyncAssetBundle.UnloadUnusedAssetBundles();
        Assert.True(big.assetBundle!.IsUnloaded);
        Assert.Empty(JASyncAssetBundle.loadedAssetBundles);
        // Handed to the launch's closer, not closed on the sweeping thread: closed soon after.
        Eventually.Until(() => OpenDescriptors.Under(folder) == 0, () => Thread.Sleep(1), "the kept file's close");

        // A record dropped while loading (here: its file gave no bundle) leaves a later record of its file registered.
        var path = bundles.FileOf("main/small.asb");
        var dropped = new JASyncAssetBundle { assetBundlePath = path };
        var later = new JASyncAssetBundle { assetBundlePath = path };
        // The second assignment replaces the first under the same path, so the table holds the
        // later record while the dropped one is ticked.
        JASyncAssetBundle.loadingAssetBundles[path] = dropped;
        JASyncAssetBundle.loadingAssetBundles[path] = later;
        using var log = new LogCapture();
        var finished = true;
        dropped.Tick(ref finished);
        Assert.False(dropped.HasBundle);
        // The dropped record must take out only its own entry. Removing by path alone would
        // unregister the later record here.
        Assert.Same(later, JASyncAssetBundle.loadingAssetBundles[path]);
    }

    [Fact]
    public void A_dependency_cycle_opens_each_bundle_once_and_counts_each_reference_once()
    {
        using var bundles = new BundleHost(tree => tree
            .Add("main/x.asb", ["main/y.asb"], ("x.template.json", Template("x")))
            .Add("main/y.asb", ["main/x.asb"], ("y.txt", "y")));
        InstallManifestLookups(bundles);
        // The count walk skips a record already on its path: x, then y, then x again is not
        // counted, so both end at 1 and the walk stops.
        var x = bundles.Load("main/x.asb")!;
        Assert.Equal("x", x.mainAsset!.Name);
        Assert.Equal(1, BundleHost.CountOf(bundles.FileOf("main/x.asb")));
        Assert.Equal(1, BundleHost.CountOf(bundles.FileOf("main/y.asb")));
        // Three open bundles are x, y and the manifest.
        Assert.Equal(3, bundles.Host.Runtime.OpenBundles.Count);
        JASyncAssetBundle.DecreaseRefrenceCount(x);
        Assert.Equal(0, BundleHost.CountOf(bundles.FileOf("main/y.asb")));
    }

    [Fact]
    public void A_file_that_gives_no_bundle_answers_null_leaves_no_record_and_gives_its_dependencies_back()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        var file = bundles.FileOf("main/a.asb");
        // The name still maps to this file, but its three bytes are no bundle, so the load fails
        // at opening and not at the name lookup.
        File.WriteAllBytes(file, [1, 2, 3]);
        using var log = new LogCapture();
        // Starts as a real record so that the null check below proves the callback passed null.
        JASyncAssetBundle? result = new();
        var called = 0;
        ResourceManager.LoadAssetBundle("main/a.asb", r =>
        {
            called++;
            result = r;
        });
        bundles.RunUntil(() => called == 1);
        Assert.Null(result);
        Assert.False(JASyncAssetBundle.loadingAssetBundles.ContainsKey(file));
        Assert.False(JASyncAssetBundle.loadedAssetBundles.ContainsKey(file));
        Assert.True(log.Contains(file + "is NullBundle", LogType.Error));
        // b, c and d opened properly and stay loaded, but the failed load of a gave its counts
        // back, so they wait at zero for the sweep.
        Assert.All(JASyncAssetBundle.loadedAssetBundles.Values, r => Assert.Equal(0, r.refrenceCount));
        JASyncAssetBundle.UnloadUnusedAssetBundles();
        Assert.Equal(1, bundles.Host.Runtime.OpenBundles.Count);
    }

    [Fact]
    public void A_name_without_a_file_logs_and_never_calls_back()
    {
        using var bundles = Diamond();
        using var log = new LogCapture();
        var called = false;
        ResourceManager.LoadAssetBundle("main/none.asb", _ => called = true);
        // No callback is expected, so there is nothing to wait for; a few frames give a wrong one
        // the chance to come.
        bundles.Host.Frames(3);
        Assert.False(called);
        Assert.True(log.Contains("main/none.asb   is not exist  ", LogType.Error));
        Assert.Empty(JASyncAssetBundle.loadingAssetBundles);
    }

    [Fact]
    public void Scripts_can_wait_on_a_create_request_themselves()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        // The request takes a file path, not a bundle name.
        var request = new JAssetBundleCreateRequest(bundles.FileOf("main/a.asb"), true);
        // MoveNext returns true while there is more to wait for, so each check polls the request
        // once, as a coroutine would.
        bundles.RunUntil(() => !request.MoveNext());
        Assert.IsType<SceneObject>(request.core.mainAsset);
        // The map leads from a bundle's instance id to its record. The unload below is given only
        // the bundle and must still lower the count of that record.
        Assert.Same(request.core, JASyncAssetBundle.bundleInstanceIdMap[request.core.assetBundle!.InstanceId]);
        JASyncAssetBundle.UnloadAssetBundle(request.core.assetBundle);
        Assert.Equal(0, request.core.refrenceCount);
    }

    [Fact]
    public void In_hot_update_mode_a_name_unknown_to_the_file_index_is_tried_as_a_path_and_answers_null()
    {
        using var bundles = new BundleHost(tree => tree.Add("main/a.asb", [], ("a.txt", "a")), "{\"IsOpenLog\": true, \"IsQzHotUpdate\": true}");
        using var log = new LogCapture();
        JASyncAssetBundle? result = new();
        var called = false;
        ResourceManager.LoadAssetBundle("main/a.asb", r =>
        {
            called = true;
            result = r;
        });
        // Unlike a name missing from the path table, which ends without a callback, this load goes
        // on with the name itself as the path, fails to open it and answers null.
        bundles.RunUntil(() => called);
        Assert.Null(result);
        Assert.True(log.Contains("can't find res   main/a.asb", LogType.Error));
        Assert.Equal("main/a.asb", QZDBManager.GetArtMappingStr("main/a.asb"));
        Assert.Empty(JASyncAssetBundle.loadingAssetBundles);
    }

    [Fact]
    public void Scripts_reach_the_loads_the_table_and_the_create_request_by_name()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        using var lua = new Scripting.LuaState();
        HostScriptClasses.BindAll(lua);
        lua["file"] = bundles.FileOf("main/a.asb");
        // LoadPrefabSync sets its global before DoString returns, while the load of d and the
        // request for a need frames to finish.
        lua.DoString("""
            ResourceManager.LoadAssetBundle("main/d.asb", function(jsab) got = jsab end, false)
            request = JAssetBundleCreateRequest.New(file, true)
            mapped = ResourceManager._artNameMaping
            instance = ResourceManager.LoadPrefabSync("main/a.asb")
            """, "bundles.lua");
        // A global the script has not set reads as null. The request is first polled once the
        // callback has set got, because the second condition is skipped until then.
        bundles.RunUntil(() => lua["got"] is not null && !((JAssetBundleCreateRequest)lua["request"]!).MoveNext());
        // d is reached twice through the request of a, and once by its own load.
        Assert.Equal(3, ((JASyncAssetBundle)lua["got"]!).refrenceCount);
        Assert.Equal("a", ((JAssetBundleCreateRequest)lua["request"]!).core.mainAsset!.Name);
        Assert.Equal("a", ((SceneObject)lua["instance"]!).Name);
        Assert.Same(ResourceManager._artNameMaping, lua["mapped"]);
    }

    [Fact]
    public async Task A_poll_through_many_paths_of_loading_records_polls_each_record_once()
    {
        using var bundles = Diamond();
        InstallManifestLookups(bundles);
        // The foot's open is still loading (off the main thread it never completes); each level above needs three
        // records that all need the level below: 3^21 paths to the foot, which polled one by one took hours.
        var file = bundles.FileOf("main/d.asb");
        var open = Engine.Bundles.Bundle.OpenAsync(file);
        var foot = new JASyncAssetBundle { assetBundlePath = file, createRequest = open };
        var top = foot;
        // Each level adds three middle records and one top, so 21 levels make 84 records above the
        // foot. A poll that visits each once is quick however many paths there are.
        for (var level = 0; level < 21; level++)
        {
            var below = top;
            var middle = Enumerable.Range(0, 3).Select(k => new JASyncAssetBundle { assetBundlePath = $"m{level}.{k}", dependences = [below] }).ToList();
            top = new JASyncAssetBundle { assetBundlePath = "t" + level, dependences = middle };
        }
        // Running the poll as a task keeps it off the main thread, as the unfinished open
        // requires, and lets the wait below give up on a walk that takes too long.
        var poll = Task.Run(() =>
        {
            // The flag starts true and the poll clears it when it meets unfinished work, so false
            // proves that the walk reached the foot.
            var finished = true;
            top.Tick(ref finished);
            return finished;
        });
        Assert.True(await Task.WhenAny(poll, Task.Delay(TimeSpan.FromSeconds(60))) == poll, "the poll did not finish");
        Assert.False(await poll);
        Assert.False(foot.isCreateRequestDone);
        // Finishes the open and unloads what it gave, so that nothing holds the file when the host
        // is disposed.
        open.WaitForCompletion();
        open.Bundle?.Unload(true);
    }
}
