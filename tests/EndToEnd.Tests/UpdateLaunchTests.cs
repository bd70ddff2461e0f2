/*
 * Runs the game host against an nginx on loopback and judges an update by what it leaves behind:
 * the files and manifest in the persistent folder, the host's log and the server's access log.
 * Each test owns one UpdateLaunch, so published sets and local files carry over between the
 * launches of a test but not between tests. The update tests publish a version, run the host until
 * it is in place or the time is up, and compare the result with the published manifest, mostly
 * through AssertEveryFile.
 */
using System.Text;
using GameHost.Framework.Files;
using GameHost.HotUpdate;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>Whole launches that update their bundles from a real nginx on 127.0.0.1.</summary>
[Collection(nameof(UpdateLaunchTests))]
public class UpdateLaunchTests
{
    private const int Mib = 1024 * 1024;

    /// <summary>
    /// The same seed gives the same bytes, so seeds 1 and 2 make files of equal size that differ
    /// only in content.
    /// </summary>
    private static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void AssertEveryFile(UpdateLaunch launch, VersionStat published)
    {
        foreach (var entry in published.AssetBundleList)
        {
            var local = launch.LocalArt(entry.Path);
            Assert.True(File.Exists(local), $"{entry.Path} was not downloaded");
            Assert.Equal(entry.Sha1, SHA1Computer.Compute(local));
        }
        var manifest = VersionStat.Load(File.ReadAllBytes(launch.LocalArt("Version.json")));
        // Sorting the pairs makes entry order irrelevant, while a missing, extra or outdated entry
        // in the saved manifest still fails.
        Assert.Equal(published.AssetBundleList.Select(e => (e.Path, e.Sha1)).Order(), manifest.AssetBundleList.Select(e => (e.Path, e.Sha1)).Order());
        Assert.All(manifest.AssetBundleList, e => Assert.Equal(1, e.Location));
    }

    [Fact]
    public void A_first_launch_downloads_every_bundle_and_a_later_update_changes_three_and_deletes_one()
    {
        using var launch = new UpdateLaunch();
        var first = launch.Publish("1.0.0");
        var log = launch.RunUntilUpdated("1.0.0");
        Assert.DoesNotContain("游戏发生错误！", log);
        Assert.Contains("art update server: " + launch.Nginx.BaseUrl + "Art/Android/", log);
        AssertEveryFile(launch, first);
        Assert.True(first.AssetBundleList.Count >= 6);

        var second = launch.Publish("1.0.1", changeSources: source =>
        {
            File.AppendAllText(Path.Combine(source, "allinone", "common.asb", "greeting.txt"), " again");
            File.WriteAllText(Path.Combine(source, "allinone", "video_logo.asb", "video_logo.txt"), "changed");
            File.WriteAllText(Path.Combine(source, "allinone", "video_opencg.asb", "video_opencg.txt"), "changed too");
            Directory.Delete(Path.Combine(source, "allinone", "sound_sample.asb"), recursive: true);
        });
        // Only paths found in both versions with different hashes count, so the deleted
        // sound_sample.asb stays out.
        var changed = second.AssetBundleList.Where(e => first.AssetBundleList.Any(f => f.Path == e.Path && f.Sha1 != e.Sha1)).Select(e => e.Path).ToList();
        Assert.Contains("allinone/common.asb", changed);
        Assert.Contains("allinone/video_logo.asb", changed);
        Assert.Contains("allinone/video_opencg.asb", changed);
        // The access log keeps growing across launches; this count marks where the second launch's
        // requests begin.
        var requestsBefore = launch.Nginx.AccessLog.Count;

        log = launch.RunUntilUpdated("1.0.1");

        Assert.DoesNotContain("游戏发生错误！", log);
        AssertEveryFile(launch, second);
        Assert.False(File.Exists(launch.LocalArt("allinone/sound_sample.asb")));
        var fetched = launch.Nginx.AccessLog.Skip(requestsBefore).Where(l => l.StartsWith("GET /Art/Android/", StringComparison.Ordinal) && !l.Contains("Version.json")).ToList();
        // The second field of a log line is the path, so /Art/Android/allinone/common.asb becomes
        // allinone/common.asb. Distinct folds repeated requests for one file. Equality fails if an
        // unchanged bundle was fetched again, as well as if a changed one was skipped.
        Assert.Equal(changed.Order(), fetched.Select(l => l.Split(' ')[1]["/Art/Android/".Length..]).Distinct().Order());
    }

    [Fact]
    public void A_launch_runs_the_scripts_it_downloaded_and_the_next_update_brings_new_ones()
    {
        using var launch = new UpdateLaunch();
        launch.Publish("1");
        var scripts = launch.PublishScripts("1", "from the update server");
        launch.RunUntil(() => launch.RememberedContent() == "from the update server", TimeSpan.FromSeconds(90));
        // Asserting the awaited condition again puts the launch's log into the failure message.
        Assert.True(launch.RememberedContent() == "from the update server", launch.Log());
        foreach (var entry in scripts.AssetBundleList)
            Assert.Equal(entry.Sha1, SHA1Computer.Compute(Path.Combine(launch.Persistent, "Script", "lua_android64", entry.Path)));

        launch.PublishScripts("2", "second content");
        launch.RunUntil(() => launch.RememberedContent() == "second content", TimeSpan.FromSeconds(90));
        Assert.True(launch.RememberedContent() == "second content", launch.Log());
    }

    [Fact]
    public void A_download_stopped_with_its_process_at_several_offsets_is_resumed_by_the_next_launches()
    {
        // At 3 MiB per second the 12 MiB file takes about four seconds, which leaves time to kill
        // the process in mid-transfer.
        using var launch = new UpdateLaunch(slowBytesPerSecond: 3 * Mib);
        var oldBig = Bytes(12 * Mib, 1);
        launch.Publish("1", [("allinone/big.asb", oldBig)]);
        Assert.DoesNotContain("游戏发生错误！", launch.RunUntilUpdated("1"));

        var newBig = Bytes(12 * Mib, 2);
        var published = launch.Publish("2", [("allinone/big.asb", newBig)]);
        launch.PointAt(launch.Nginx.SlowUrl);
        // The part file's name carries the hash of the new content, which ties the partial bytes
        // to one version of the bundle.
        var side = launch.LocalArt(".host-work/allinone/big.asb") + "." + UpdateLaunch.Sha1(newBig) + ".part";
        // The offsets must rise because the part file outlives each kill: an offset already
        // reached would end the wait before the new process had fetched anything.
        foreach (var offset in new long[] { 2 * Mib, 5 * Mib, 9 * Mib })
        {
            var process = launch.Start();
            UpdateLaunch.WaitForBytes(side, offset, process);
            UpdateLaunch.Kill(process);
            // The old copy stays in place until the new one is verified, and the part so far holds the new bytes.
            Assert.Equal(UpdateLaunch.Sha1(oldBig), SHA1Computer.Compute(launch.LocalArt("allinone/big.asb")));
            var part = File.ReadAllBytes(side);
            Assert.True(part.Length >= offset);
            Assert.True(part.AsSpan().SequenceEqual(newBig.AsSpan(0, part.Length)), $"the part file of {part.Length} bytes is not a prefix of the new file");
            // The local version stays at 1 while the bundle is incomplete, so the next launch
            // still sees an update to do.
            Assert.Equal("1", launch.LocalVersion("Art/Version.json"));
        }

        launch.PointAt(launch.Nginx.BaseUrl);
        var log = launch.RunUntilUpdated("2");

        Assert.DoesNotContain("游戏发生错误！", log);
        AssertEveryFile(launch, published);
        Assert.False(File.Exists(side));
        // A matching line has the range as its fourth field: "bytes=2097152-" gives 2097152, the
        // offset at which that request resumed. Status 206 marks a partial answer.
        var ranges = launch.Nginx.AccessLog.Where(l => l.Contains("/big.asb 206 bytes=")).Select(l => long.Parse(l.Split(' ')[3]["bytes=".Length..].TrimEnd('-'))).ToList();
        // Three launches follow the first kill, two of them killed as well, and each has a part to
        // resume. None may start below 2 MiB, since the first kill waited for that much.
        Assert.True(ranges.Count >= 3, string.Join("\n", launch.Nginx.AccessLog));
        Assert.All(ranges, r => Assert.True(r >= 2 * Mib));
    }

    [Fact]
    public void A_hostile_manifest_and_a_failing_file_leave_the_old_files_and_the_launch_retries()
    {
        using var launch = new UpdateLaunch();
        var first = launch.Publish("1");
        launch.RunUntilUpdated("1");
        var manifestBefore = File.ReadAllBytes(launch.LocalArt("Version.json"));

        launch.Publish("2", [("../../escape.asb", Encoding.UTF8.GetBytes("out")), ("allinone/missing.asb", Bytes(100, 3))]);
        File.Delete(Path.Combine(launch.ArtSet, "allinone", "missing.asb"));
        // Two levels above Art/Android is the server's root, so the file is really there to be
        // served. Its absence locally then comes from the refused path and not from a failed
        // request.
        File.WriteAllText(Path.Combine(launch.Nginx.Root, "escape.asb"), "out");
        // With missing.asb gone from the server version 2 cannot complete, so this run lasts until
        // its 20 seconds are over.
        var log = launch.RunUntilUpdated("2", TimeSpan.FromSeconds(20));

        Assert.Contains("游戏发生错误！", log);
        Assert.Contains("the manifest path '../../escape.asb' is refused", log);
        Assert.False(File.Exists(Path.Combine(launch.Persistent, "escape.asb")));
        Assert.False(File.Exists(Path.Combine(launch.Persistent, "..", "escape.asb")));
        // The saved manifest must stay byte for byte the same: one that moved on to version 2
        // would list files that never arrived.
        Assert.Equal(manifestBefore, File.ReadAllBytes(launch.LocalArt("Version.json")));
        AssertEveryFile(launch, first);
    }

    [Fact]
    public void Without_a_reachable_server_the_launch_keeps_retrying_and_still_ends_when_asked()
    {
        using var launch = new UpdateLaunch();
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there,
        // so connections fail without leaving the machine.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        launch.PointAt($"http://127.0.0.1:{port}/");

        // The frame limit is what ends this run, so it must leave room for at least two failed
        // attempts and the announced pause between them.
        var result = GameHostProcess.Run(["--headless", "--package", launch.Package, "--persistent", launch.Persistent, "--frames", "100000"],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(0, result.ExitCode);
        var log = launch.Log();
        // Splitting gives one piece more than there are messages, so two failures make three
        // pieces. A second message proves that the launch tried again.
        Assert.True(log.Split("游戏发生错误！").Length - 1 >= 2, log);
        Assert.Contains("3秒后重启", log);
    }
}
