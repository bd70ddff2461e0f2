using System.Collections;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.HotUpdate;

namespace GameHost.Tests.HotUpdate;

/// <summary>A started launch (updates skipped at start) that runs updater routines on the root component.</summary>
public sealed class UpdaterHost : IDisposable
{
    public UpdaterHost()
    {
        Host = new HostFixture("{\"IsOpenLog\": true, \"IsSkipUpdate\": true}");
        Host.Start();
        EventManager.Instance().AddEventListener<long>(EventId.SetTotalFileSize, b => TotalEvents.Add(b));
        EventManager.Instance().AddEventListener<long>(EventId.OnUpdateFile, b => FileEvents.Add(b));
    }

    public HostFixture Host { get; }

    public List<long> TotalEvents { get; } = new();

    public List<long> FileEvents { get; } = new();

    public string ArtFolder => Path.Combine(Host.Persistent, "Art");

    public string PackageArt => Path.Combine(Host.Package, "StreamingAssets", "Art");

    /// <summary>An art updater pointed at the server's art set and this launch's folders.</summary>
    public VersionUpdater ArtUpdater(string serverArtUrl) => new(isArtMode: true)
    {
        AssetBundleServerUrl = serverArtUrl,
        AssetBundleLocalPath = PlatformHelper.ArtBundleLocalPath,
        AssetBundlePersistent = PlatformHelper.ArtPersistentPath,
    };

    /// <summary>Runs the updater to its end, stepping frames.</summary>
    public VersionUpdater Run(VersionUpdater updater) => RunToEnd(updater, updater.ExecuteUpdate(), "the update run");

    /// <summary>Runs the updater's start without the server (the local manifest) to its end, stepping frames.</summary>
    public VersionUpdater RunLocal(VersionUpdater updater) => RunToEnd(updater, updater.UseLocalContent(), "the local manifest read");

    private VersionUpdater RunToEnd(VersionUpdater updater, IEnumerator routine, string what)
    {
        var done = false;
        Game.StartRoutine(Wrap(routine, () => done = true));
        Eventually.Until(() => done, () => Host.Frames(1), what);
        return updater;
    }

    private static IEnumerator Wrap(IEnumerator inner, Action then)
    {
        yield return inner;
        then();
    }

    public VersionStat LocalManifest => VersionStat.Load(Path.Combine(ArtFolder, "Version.json"))!;

    public void Dispose() => Host.Dispose();
}
