using System.Text.Json;
using Engine.Tests;
using Engine.Tests.Bundles;
using GameHost.Framework;

namespace GameHost.Tests.Bundles;

/// <summary>A started host whose package holds bundles built by the real builder, each mapped by its name.</summary>
public sealed class BundleHost : IDisposable
{
    public BundleHost(Action<BundleTree> sources, string gameConfig = "{\"IsOpenLog\": true}", bool start = true)
    {
        Host = new HostFixture(gameConfig);
        Tree = new BundleTree(Path.Combine(Host.Root, "tree"));
        sources(Tree);
        Tree.Build(output: ArtFolder);
        if (start) Host.Start();
        MapAll();
    }

    public HostFixture Host { get; }
    public BundleTree Tree { get; }

    public string ArtFolder => Path.Combine(Host.Package, "StreamingAssets", "Art");

    /// <summary>Maps every file of the built version manifest, as the updater does.</summary>
    public void MapAll()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ArtFolder, "Version.json")));
        foreach (var entry in doc.RootElement.GetProperty("AssetBundleList").EnumerateArray())
            ResourceManager.AddMapping(entry.GetProperty("Path").GetString()!, entry.GetProperty("Location").GetInt32(), true);
    }

    public string FileOf(string name) => ResourceManager.GetFilePath(name)!;

    /// <summary>
    /// Steps frames until the condition holds. Worker threads finish between frames, so the wait is bounded by
    /// time, not by a number of frames that a loaded machine can outrun.
    /// </summary>
    public void RunUntil(Func<bool> done) => Eventually.Until(done, () => Host.Frames(1));

    /// <summary>Steps at most <paramref name="maxFrames"/> frames: for what must happen within a known number of frames.</summary>
    public void RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Host.Frames(1);
        Assert.True(done(), $"the condition did not come true within {maxFrames} frames");
    }

    /// <summary>Loads a name through the asynchronous cache and waits for its callback.</summary>
    public JASyncAssetBundle? Load(string name, bool main = true)
    {
        var called = false;
        JASyncAssetBundle? result = null;
        ResourceManager.LoadAssetBundle(name, r =>
        {
            called = true;
            result = r;
        }, main);
        RunUntil(() => called);
        return result;
    }

    public static int CountOf(string file) =>
        JASyncAssetBundle.loadedAssetBundles.TryGetValue(file, out var r) ? r.refrenceCount : -99;

    public void Dispose() => Host.Dispose();
}
