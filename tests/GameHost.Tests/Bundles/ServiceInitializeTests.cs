/*
 * Runs the service-initialisation procedure on bundle trees built for each test and checks what it
 * leaves behind: the variant sets, the dependency map, the lookups given to both bundle caches,
 * and the progress of the first-launch pass. ChangeTo does the manifest work and the first batch
 * of bundles before it returns, so tests read those results at once. The rest of the pass advances
 * only as the host runs frames, until EnterGameProcedureNode is the running procedure. Mappings
 * and preferences that shape a run must therefore be changed before ChangeTo.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework;

namespace GameHost.Tests.Bundles;

public sealed class ServiceInitializeTests
{
    private static string RepositoryFolder()
    {
        // Climbs from the test's output folder until a folder holds the solution file; passing the
        // drive's root leaves dir null, which becomes the exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BattleHost.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }

    /// <summary>The sample package's own bundle sources, built by the builder.</summary>
    private static BundleHost SamplePackage(string config, bool firstLaunch = true)
    {
        // The host is built unstarted so that the launch preference can be stored before Start.
        var bundles = new BundleHost(tree =>
        {
            foreach (var file in Directory.GetFiles(Path.Combine(RepositoryFolder(), "samples", "bundles"), "*", SearchOption.AllDirectories))
            {
                // The path below samples/bundles is kept, since tests ask for bundles by folder
                // and name, such as main/hero.asb.
                var target = Path.Combine(tree.Source, Path.GetRelativePath(Path.Combine(RepositoryFolder(), "samples", "bundles"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }, config, start: false);
        // A stored 1 marks the app as opened before, which makes the procedure skip the pass over
        // the bundles.
        if (!firstLaunch) bundles.Host.Runtime.Preferences.SetInt(Game.FirstOpenAppKey, 1);
        bundles.Host.Start();
        return bundles;
    }

    /// <summary>
    /// Builds the object tree in which the procedure looks for its progress bar and text:
    /// version_update, window, center, then progress_bg with progress inside it, and Info beside
    /// progress_bg. The names are what matter; the test drops the returned root, so the procedure
    /// has to find the objects itself.
    /// </summary>
    private static SceneObject LoadingScreen()
    {
        var root = new SceneObject("version_update");
        var center = new SceneObject("window");
        // The variable center holds the object named window; the object named center is c.
        center.SetParent(root);
        var c = new SceneObject("center");
        c.SetParent(center);
        var bg = new SceneObject("progress_bg");
        bg.SetParent(c);
        new SceneObject("progress").SetParent(bg);
        new SceneObject("Info").SetParent(c);
        return root;
    }

    [Fact]
    public void The_sample_manifest_fills_the_variant_sets_and_the_dependency_map_and_the_first_launch_pass_shows_progress()
    {
        using var bundles = SamplePackage("{\"IsOpenLog\": true, \"IsPreviewVersion\": true}");
        LoadingScreen();
        var shown = new List<(SceneObject? Bar, SceneObject? Text, string Line)>();
        // The hook is static and would outlive this test, hence the finally block that clears it.
        // It is set before ChangeTo because the first progress can be reported during that call.
        GameProcedureNode_SeviceInitialize.ProgressShown = (bar, text, _, line) => shown.Add((bar, text, line));
        try
        {
            GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
            var node = GameProcedure.GetProcedure<GameProcedureNode_SeviceInitialize>()!;
            var game = bundles.Host.Game;
            Assert.Equal(["main/hero_low.asb"], game.AllLowBundles);
            Assert.Equal(["main/hero_preview.asb"], game.PreviewBundles);
            var hero = bundles.FileOf("main/hero.asb");
            // The map's keys and values are file paths, not bundle names, so both sides go through
            // FileOf.
            Assert.Equal([bundles.FileOf("allinone/common.asb")], node.DependencyMap[hero]);
            var names = Engine.Bundles.Bundle.Open(bundles.FileOf("android"))!.LoadAsset<Engine.Bundles.BundleManifest>("BundleManifest")!.Count;
            Assert.Equal(names, node.DependencyMap.Count);
            // Both caches' lookups hand out the very list held in the map, so a change to that
            // list would be seen by both.
            Assert.Same(node.DependencyMap[hero], JASyncAssetBundle.getDependenciesHandler!(hero));
            Assert.Same(node.DependencyMap[hero], JAssetBundle.getDependenciesHandler!(hero));
            // Three of the manifest's names are left out of the total although they do have map
            // entries, as the count above shows. A manifest with 8 names would give a total of 5.
            Assert.Equal(names - 3, node.TotalABnumber);

            bundles.RunUntil(() => GameProcedure.CurrentRunning is EnterGameProcedureNode, 10);
            Assert.Equal(names - 3, node.CurrentABnumber);
            Assert.Equal($"データを解析しています。通信料金は発生しません({names - 3}/{names - 3})", node.ShownText);
            Assert.Equal(1f, node.ShownProgress);
            Assert.Equal("progress", shown[^1].Bar!.Name);
            Assert.Equal("Info", shown[^1].Text!.Name);

            // The installed lookup makes a load of the hero bring its dependency, whose texture the template uses.
            var record = bundles.Load("main/hero.asb")!;
            // The sprite comes from allinone/common.asb, which the test never loads itself;
            // finding it proves that the dependency was loaded and reached.
            Assert.NotNull(SceneObject.Clone(record.mainAsset!).GetComponent<TextureManager>()!.GetSprite("icon"));
        }
        finally
        {
            GameProcedureNode_SeviceInitialize.ProgressShown = null;
        }
    }

    [Fact]
    public void Without_preview_mode_no_name_enters_the_preview_set_and_a_later_launch_enters_the_game_at_once()
    {
        // The configuration leaves out IsPreviewVersion, so the preview bundle in the same sample
        // package must not be listed. With the launch preference stored, the game is entered
        // inside ChangeTo, with no frame run and no bundle counted.
        using var bundles = SamplePackage("{\"IsOpenLog\": true}", firstLaunch: false);
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
        Assert.Empty(bundles.Host.Game.PreviewBundles);
        Assert.Equal(["main/hero_low.asb"], bundles.Host.Game.AllLowBundles);
        Assert.IsType<EnterGameProcedureNode>(GameProcedure.CurrentRunning);
        Assert.Equal(0, GameProcedure.GetProcedure<GameProcedureNode_SeviceInitialize>()!.CurrentABnumber);
    }

    [Fact]
    public void The_first_launch_pass_waits_for_the_end_of_a_frame_after_every_21_bundles()
    {
        using var bundles = new BundleHost(tree =>
        {
            // 42 is two full batches of 21. The skip-list bundles are added on top to show that
            // they do not count towards the total.
            for (var i = 0; i < 42; i++) tree.Add($"main/b{i:00}.asb", [], ("x.txt", "x"));
            foreach (var skipped in GameProcedureNode_SeviceInitialize.SkipList) tree.Add(skipped, [], ("x.txt", "x"));
        });
        using var log = new LogCapture();
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
        var node = GameProcedure.GetProcedure<GameProcedureNode_SeviceInitialize>()!;
        // The first batch is handled inside ChangeTo, before any frame has run.
        Assert.Equal((21, 42), (node.CurrentABnumber, node.TotalABnumber));
        bundles.Host.Frames(1);
        // The first frame finishes the second batch, but 42 is again a multiple of 21, so the pass
        // waits once more. The finish line is logged in the second frame and the procedure changes
        // in the third.
        Assert.Equal(42, node.CurrentABnumber);
        Assert.False(log.Contains("All Bundle LoadFinish！"));
        bundles.Host.Frames(1);
        Assert.True(log.Contains("All Bundle LoadFinish！", LogType.Warning));
        Assert.IsType<GameProcedureNode_SeviceInitialize>(GameProcedure.CurrentRunning);
        bundles.Host.Frames(1);
        Assert.IsType<EnterGameProcedureNode>(GameProcedure.CurrentRunning);
        // Every bundle was opened and closed again.
        Assert.Equal(1, bundles.Host.Runtime.OpenBundles.Count);
    }

    [Fact]
    public void Names_and_dependencies_without_a_file_are_logged_and_left_out()
    {
        using var bundles = new BundleHost(tree => tree
            .Add("main/a.asb", ["main/gone.asb", "main/a.asb", "main/b.asb"], ("a.txt", "a"))
            .Add("main/b.asb", [], ("b.txt", "b"))
            .Add("main/gone.asb", [], ("g.txt", "g")));
        // The bundle was built and is named in the manifest; taking away its mapping is what
        // leaves the name without a file. This has to happen before ChangeTo reads the manifest.
        ResourceManager.RemoveMapping("main/gone.asb");
        using var log = new LogCapture();
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
        Assert.True(log.Contains("main/gone.asb    is not exist", LogType.Error));
        var a = bundles.FileOf("main/a.asb");
        var lookup = JASyncAssetBundle.getDependenciesHandler!;
        // The bundle's own path is taken out of its list; the same list object answers every time.
        var first = lookup(a)!;
        // Of the three declared dependencies, main/gone.asb has no file and main/a.asb is the
        // bundle itself, so one is left.
        Assert.Equal([bundles.FileOf("main/b.asb")], first);
        Assert.Same(first, lookup(a));
        // A path outside the map gives null and an error line, not an empty list.
        Assert.Null(lookup("/nowhere/x.asb"));
        Assert.True(log.Contains("/nowhere/x.asb is not exist,please check res", LogType.Error));

        var record = bundles.Load("main/a.asb", main: false)!;
        Assert.Single(record.dependences);
        Assert.DoesNotContain(JASyncAssetBundle.loadedAssetBundles.Keys, k => k is null);
    }

    [Fact]
    public void A_missing_manifest_is_reported_and_the_game_still_goes_on()
    {
        using var bundles = new BundleHost(tree => tree.Add("main/a.asb", [], ("a.txt", "a")), start: true);
        // The manifest is itself loaded from the bundle named android, so without this mapping the
        // procedure has no names or dependencies to work from. It must log the error and still
        // move on to the game.
        ResourceManager.RemoveMapping("android");
        using var log = new LogCapture();
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
        Assert.True(log.Contains("the bundle manifest 'android' cannot be opened", LogType.Error));
        bundles.RunUntil(() => GameProcedure.CurrentRunning is EnterGameProcedureNode, 5);
    }

    [Fact]
    public void A_manifest_of_only_the_skipped_bundles_handles_nothing()
    {
        using var bundles = new BundleHost(tree =>
        {
            foreach (var skipped in GameProcedureNode_SeviceInitialize.SkipList) tree.Add(skipped, [], ("x.txt", "x"));
        });
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
        var node = GameProcedure.GetProcedure<GameProcedureNode_SeviceInitialize>()!;
        // With nothing to handle, the pass must still end: the count stays at 0, no progress text
        // is written, and the game is entered.
        Assert.Equal(0, node.TotalABnumber);
        bundles.RunUntil(() => GameProcedure.CurrentRunning is EnterGameProcedureNode, 5);
        Assert.Equal(0, node.CurrentABnumber);
        Assert.Equal(string.Empty, node.ShownText);
    }
}
