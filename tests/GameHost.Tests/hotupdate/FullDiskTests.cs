using Engine.Logging;
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.Framework;
using GameHost.Framework.Files;
using GameHost.HotUpdate;
using GameHost.HotUpdate.Db;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// Both update roads on a persistent folder that cannot take their writes, a real full or read-only disk: one clear
/// error, no failure taken for a success, no copy used that was not written whole, and the game goes on with what
/// the package holds.
/// </summary>
public sealed class FullDiskTests
{
    private const int Mib = 1024 * 1024;

    private static bool PastTheUpdate() => GameProcedure.CurrentRunning is GameProcedureNode_SeviceInitialize or EnterGameProcedureNode;

    private static List<string> DiskErrors(LogCapture log) =>
        log.Lines.Where(l => l.Type == LogType.Error && (l.Text.Contains("No space left") || l.Text.Contains("Read-only file system")))
            .Select(l => l.Text).ToList();

    public static TheoryData<string> PlainRoadCases => new()
    {
        "full, nothing to fetch",
        "read-only, nothing to fetch",
        "full at a small file",
        "full at a large file",
    };

    [Theory]
    [MemberData(nameof(PlainRoadCases))]
    public void On_a_disk_that_refuses_the_update_the_plain_road_goes_on_with_the_packaged_content(string how)
    {
        using var nginx = new NginxServer(slowBytesPerSecond: 16 * Mib);
        using var host = new HostFixture("{\"IsOpenLog\": true}");
        var packageArt = Path.Combine(host.Package, "StreamingAssets", "Art");
        var packaged = ("allinone/p.asb", Bytes(400, 1));
        Write(packageArt, "1", packaged);
        var nothingToFetch = how.EndsWith("nothing to fetch", StringComparison.Ordinal);
        var serverArt = Path.Combine(nginx.Root, "Art", "Android");
        if (nothingToFetch) Write(serverArt, "1", packaged);
        else Write(serverArt, "2", ("allinone/p.asb", Bytes(how.Contains("large") ? 6 * Mib : 300 * 1024, 2)));
        Write(Path.Combine(nginx.Root, "Script", "Android64"), "1");
        host.WriteResource("Config/ServerSettings.json", $"{{\"BundleServerUrl\": \"{nginx.BaseUrl}\"}}");
        host.Relaunch();
        using var disk = new SmallDisk(Path.Combine(host.Persistent, "Art"), 256);
        if (how.StartsWith("read-only", StringComparison.Ordinal)) disk.MakeReadOnly();
        else if (nothingToFetch) disk.Fill();
        using var log = new LogCapture();
        host.Start();

        GameProcedure.ChangeTo<VersionControl>([]);
        Eventually.Until(() => PastTheUpdate() || GameProcedure.CurrentRunning is ErrorProcedure, () => host.Frames(1), "the update");

        Assert.True(PastTheUpdate(), string.Join("\n", log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text)));
        Assert.Equal(Path.Combine(packageArt, "allinone/p.asb"), ResourceManager.GetFilePath("allinone/p.asb")!.Replace('\\', '/'));
        Assert.Single(DiskErrors(log));
        // Said once more where the road goes on past a refused download, never as a success.
        Assert.Equal(nothingToFetch ? 0 : 1, log.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("the game goes on with the content it has")));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("游戏发生错误"));
        // Nothing half written stands under a bundle's name.
        Assert.False(File.Exists(Path.Combine(disk.Folder, "allinone", "p.asb")));
    }

    [Fact]
    public void A_first_start_of_the_file_index_road_on_a_full_disk_reads_the_packages_index_and_the_next_start_copies_it()
    {
        using var host = new HostFixture("{\"IsOpenLog\": false}");
        HotUpdatePackage.WriteGameConf(host, ("APP_BUILD_NUM", "100"));
        HotUpdatePackage.WriteFileIndex(host, "100",
            Enumerable.Range(0, 300).Select(i => HotUpdatePackage.Row($"Art/f{i}.asb", 1)).Append(HotUpdatePackage.Row("Art/a.asb", 1)).ToArray());
        host.Relaunch();
        using var disk = new SmallDisk(host.Persistent, 256);
        disk.Fill();
        using var log = new LogCapture();

        QZDBManager.InitQZDBManager("");

        var streaming = HotUpdatePackage.StreamingFolder(host);
        Assert.Equal(streaming + "/release/Art/a.asb", QZDBManager.GetRealFileName("Art/a.asb"));
        Assert.Equal("100", QZDBManager.CurrentVersion);
        Assert.Equal([], Directory.GetFiles(host.Persistent, "reslib*").Select(Path.GetFileName));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("this launch reads the package's index"));
        // Nothing needs the disk for the update to be refused cleanly.
        Assert.False(QZDBManager.UpdateDB("100", "101"));
        Assert.Equal("100", QZDBManager.CurrentVersion);

        File.Delete(Path.Combine(host.Persistent, "filler"));
        host.Relaunch();
        QZDBManager.InitQZDBManager("");
        Assert.True(File.Exists(Path.Combine(host.Persistent, "reslib")));
        Assert.Equal("100", QZDBManager.GetVersionNote("APP_BUILD_NUM"));
        Assert.Equal(streaming + "/release/Art/a.asb", QZDBManager.GetRealFileName("Art/a.asb"));
    }

    [Fact]
    public void A_file_write_that_a_full_disk_refuses_leaves_the_old_file_whole()
    {
        using var host = new HostFixture("{\"IsOpenLog\": false}");
        using var disk = new SmallDisk(Path.Combine(host.Root, "small"), 64);
        var save = Path.Combine(disk.Folder, "save.json");
        Assert.True(FileTools.WriteAllText(save, "{\"old\": true}")!.state);
        disk.Fill();

        var written = FileTools.WriteAllText(save, new string('x', 10_000))!;

        Assert.False(written.state);
        Assert.Contains("No space left", written.message);
        Assert.Equal("{\"old\": true}", File.ReadAllText(save));
        Assert.Equal(["filler", "save.json"], Directory.GetFiles(disk.Folder).Select(Path.GetFileName).Order());
    }
}
