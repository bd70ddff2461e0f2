/*
 * Checks the synchronous path from a bundle name to scene instances:
 * ResourceManager.LoadPrefabSync loads the bundle, copies its template and counts the copies in
 * bundlesCacheDic, while JAssetBundle keeps the loaded records with their own counts. Destroying
 * an instance lowers the table's count, and ClearUnusedBundles later unloads what nothing refers
 * to. Tests that need the hero's dependency enter service initialisation first, because that
 * installs the lookup through which dependencies are found.
 */
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework;

namespace GameHost.Tests.Bundles;

public sealed class SyncInstancingTests
{
    /// <summary>
    /// The hero's sprite lives in the common bundle, so an instance is complete only when the
    /// dependency is loaded too. The empty bundle holds a text file and no template, for the case
    /// where there is nothing to copy.
    /// </summary>
    private static BundleHost Hero() => new(tree => tree
        .Add("allinone/common.asb", [], ("icon.png", Engine.Tests.Bundles.TestImages.Png(2, 2)))
        .Add("main/hero.asb", ["allinone/common.asb"], ("hero.template.json", new
        {
            name = "hero",
            components = new object[] { new { type = "TextureManager", fields = new { sprites = new[] { new { asset = "icon" } } } } },
            children = new[] { new { name = "body" } },
        }))
        .Add("main/empty.asb", [], ("note.txt", "no template")));

    [Fact]
    public void Instances_carry_the_template_and_give_their_reference_back_when_destroyed()
    {
        using var bundles = Hero();
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
        var instances = ResourceManager.LoadPrefabSync("main/hero.asb", 2);
        Assert.Equal(2, instances.Length);
        var file = bundles.FileOf("main/hero.asb");
        // The table counts instances, here 2, while the bundle's record and its dependency's
        // record further down each hold 1: the whole entry takes one reference, however many
        // copies it made.
        Assert.Equal(2, ResourceManager.bundlesCacheDic[file].Count);
        foreach (var instance in instances)
        {
            Assert.Equal("hero", instance.Name);
            Assert.NotNull(instance.FindChild("body"));
            Assert.NotNull(instance.GetComponent<AutoBreakReference>());
            Assert.Equal(2, instance.GetComponent<TextureManager>()!.GetSprite("icon")!.Width);
        }
        Assert.Equal(1, JAssetBundle.loadedAssetBundles[file].refrenceCount);
        Assert.Equal(1, JAssetBundle.loadedAssetBundles[bundles.FileOf("allinone/common.asb")].refrenceCount);

        // Destroy takes effect as frames run, so one is run before the count is read;
        // DestroyImmediate shows in the table at once. The count goes from 2 to 1, and then the
        // entry itself is removed.
        SceneObject.Destroy(instances[0]);
        bundles.Host.Frames(1);
        Assert.Equal(1, ResourceManager.bundlesCacheDic[file].Count);
        SceneObject.DestroyImmediate(instances[1]);
        Assert.False(ResourceManager.bundlesCacheDic.ContainsKey(file));
        // Giving the last reference back does not unload; the next clear does.
        Assert.False(JAssetBundle.loadedAssetBundles[file].assetBundle!.IsUnloaded);
        ResourceManager.ClearUnusedBundles();
        Assert.Empty(JAssetBundle.loadedAssetBundles);
    }

    [Theory]
    [InlineData("the caches released (a restart's service initialisation)")]
    [InlineData("the bundle unloaded under the table")]
    public void After_the_template_went_with_its_bundle_the_next_instance_loads_the_file_again(string how)
    {
        using var bundles = Hero();
        GameProcedure.ChangeTo<GameProcedureNode_SeviceInitialize>([]);
        using var log = new LogCapture();
        var kept = ResourceManager.LoadPrefabSync("main/hero.asb")!;
        var file = bundles.FileOf("main/hero.asb");
        // The wording of the test data chooses the branch, so rewording the first case would
        // silently run the second one twice. Release drops the records themselves, while
        // Unload(true) leaves a record in the table whose bundle is gone; the next load must cope
        // with both.
        if (how.StartsWith("the caches", StringComparison.Ordinal))
        {
            // Service initialisation gives the released caches their dependency lookup again.
            var lookup = JAssetBundle.getDependenciesHandler;
            JAssetBundle.Release();
            JAssetBundle.getDependenciesHandler = lookup;
        }
        else JAssetBundle.loadedAssetBundles[file].assetBundle!.Unload(true);

        var again = ResourceManager.LoadPrefabSync("main/hero.asb");
        Assert.NotNull(again);
        Assert.Equal("hero", again.Name);
        Assert.NotNull(again.FindChild("body"));
        Assert.False(JAssetBundle.loadedAssetBundles[file].assetBundle!.IsUnloaded);
        // A reload that succeeded but logged an error on the way would also fail here, with the
        // captured lines as the message.
        Assert.True(!log.Lines.Any(l => l.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception), string.Join("\n", log.Lines.Select(l => l.Text)));
        // The instance of before gives its reference back without touching the new record.
        SceneObject.DestroyImmediate(kept);
        // Only the newer instance is counted: destroying the older one must not lower the count
        // that now belongs to the reloaded file.
        Assert.Equal(1, ResourceManager.bundlesCacheDic[file].Count);
    }

    [Fact]
    public void Zero_instances_leave_an_entry_that_the_next_clear_removes()
    {
        using var bundles = Hero();
        // Asking for no instances still loads the bundle and makes a table entry with count 0. No
        // instance will ever be destroyed to remove that entry, so the clear has to.
        Assert.Empty(ResourceManager.LoadPrefabSync("main/hero.asb", 0));
        var file = bundles.FileOf("main/hero.asb");
        Assert.Equal(0, ResourceManager.bundlesCacheDic[file].Count);
        ResourceManager.ClearUnusedBundles();
        Assert.Empty(ResourceManager.bundlesCacheDic);
        Assert.Empty(JAssetBundle.loadedAssetBundles);
    }

    [Fact]
    public void A_bundle_without_a_template_object_makes_nothing_and_keeps_no_count()
    {
        using var bundles = Hero();
        using var log = new LogCapture();
        Assert.Null(ResourceManager.LoadPrefabSync("main/empty.asb"));
        Assert.Null(ResourceManager.LoadPrefabSync("main/unknown.asb"));
        Assert.Empty(ResourceManager.bundlesCacheDic);
        // The bundle without a template was loaded before the lack was noticed, so its record
        // remains, but with its reference given back; that is what lets the clear below unload it.
        Assert.Equal(0, JAssetBundle.loadedAssetBundles[bundles.FileOf("main/empty.asb")].refrenceCount);
        Assert.True(log.Contains("main/unknown.asb   is not exist  "));
        ResourceManager.ClearUnusedBundles();
        Assert.Empty(JAssetBundle.loadedAssetBundles);
    }

    [Fact]
    public void Breaking_an_unknown_instance_is_ignored()
    {
        using var bundles = Hero();
        // This object was not made by LoadPrefabSync, so it has no entry to give back; the call
        // must neither throw nor add one.
        ResourceManager.BreakReference(new SceneObject("stranger"));
        Assert.Empty(ResourceManager.instanceReferenceDic);
    }
}
