/*
 * Checks that both the synchronous and the asynchronous load find their files through the resolver
 * registered in BundleNames. RemoteNames stands in for the default path table and notes what it is
 * told to remember. A registered resolver lasts for one launch: after Relaunch the default is
 * back.
 */
using GameHost.Framework;

namespace GameHost.Tests.Bundles;

public sealed class BundleNameResolverTests
{
    /// <summary>A later layer's index: logical names under "remote/" stand for the files of "main/".</summary>
    private sealed class RemoteNames(BundleHost bundles) : IBundleNameResolver
    {
        /// <summary>
        /// Keyed by file, the reverse of FileOf, so that a logical name can be found again from the
        /// path.
        /// </summary>
        public readonly Dictionary<string, string> Noted = new();

        /// <summary>
        /// With false, a name that FileOf does not know ends the load and is not tried as a path.
        /// </summary>
        public bool TriesUnknownNamesAsPaths => false;

        /// <summary>
        /// For example, remote/hero.asb loses its prefix and is looked up as main/hero.asb. Names
        /// without the prefix give null.
        /// </summary>
        public string? FileOf(string logicalName) =>
            logicalName.StartsWith("remote/", StringComparison.Ordinal) ? bundles.FileOf("main/" + logicalName["remote/".Length..]) : null;

        public void Remember(string file, string logicalName) => Noted[file] = logicalName;

        public string LogicalNameOf(string file) => Noted.GetValueOrDefault(file, file);
    }

    private static BundleHost Hero() => new(tree => tree.Add("main/hero.asb", [], ("hero.template.json", new { name = "hero" })));

    [Fact]
    public void A_registered_resolver_carries_the_loads_of_the_launch_and_the_next_launch_starts_with_the_path_table()
    {
        using var bundles = Hero();
        var names = new RemoteNames(bundles);
        BundleNames.Register(names);
        Assert.Same(names, BundleNames.Resolver);

        var loaded = bundles.Load("remote/hero.asb");
        Assert.Equal("hero", loaded!.mainAsset!.Name);
        var instance = ResourceManager.LoadPrefabSync("remote/hero.asb");
        Assert.Equal("hero", instance!.Name);
        Assert.Equal("remote/hero.asb", names.Noted[bundles.FileOf("main/hero.asb")]);
        // The path table knows this name, but the registered resolver replaces the table and does
        // not fall back to it.
        Assert.Null(ResourceManager.LoadPrefabSync("main/hero.asb"));

        bundles.Host.Relaunch();
        Assert.IsType<LocalBundleNameResolver>(BundleNames.Resolver);
    }

    [Fact]
    public void The_path_table_is_the_default_and_a_name_it_does_not_know_ends_the_load()
    {
        using var bundles = Hero();
        Assert.Same(BundleNames.Local, BundleNames.Resolver);
        Assert.Equal(bundles.FileOf("main/hero.asb"), BundleNames.Resolver.FileOf("main/hero.asb"));
        using var log = new Engine.Tests.LogCapture();
        var called = false;
        ResourceManager.LoadAssetBundle("main/none.asb", _ => called = true);
        bundles.Host.Frames(2);
        Assert.False(called);
        Assert.True(log.Contains("main/none.asb   is not exist  ", Engine.Logging.LogType.Error));
        Assert.Empty(JASyncAssetBundle.loadingAssetBundles);
    }
}
