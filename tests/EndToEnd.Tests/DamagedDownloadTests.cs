using Engine.Tests.Bundles;
using GameHost.Framework.Files;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Launches on the plain update road whose downloaded copy of a bundle was damaged after the update wrote it,
/// its size kept: a bit of a script bundle's data (only its manifest digest tells), a bit of the lobby's stored
/// image (only the entry's CRC-32 tells), the lobby's end record (it no longer opens). The launch reports it once,
/// removes it, and reaches the lobby on the packaged copy; the next launch fetches it again and holds the server's.
/// </summary>
[Collection(nameof(UpdateLaunchTests))]
public sealed class DamagedDownloadTests
{
    private const string Version = "1.0.1";
    private const string ServerMark = "from the update server";

    public static TheoryData<string> Damages => new() { "script data", "lobby image", "lobby header" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_download_is_replaced_by_the_packaged_copy_at_once_and_fetched_again_next_launch(string damage)
    {
        using var launch = new UpdateLaunch();
        TempFolder.CopyFolder(Path.Combine(GameHostProcess.SamplePackage, "StreamingAssets"), Path.Combine(launch.Package, "StreamingAssets"));
        // A lobby of the server's own, so that the update downloads it.
        var art = launch.Publish(Version, changeSources: source =>
            File.WriteAllText(Path.Combine(source, "ui", "lobby.asb", "served.txt"), "the server's lobby"));
        var scripts = launch.PublishScripts(Version, ServerMark);
        var script = damage == "script data";
        var file = script ? Path.Combine(launch.Persistent, "Script", "lua_android64", "lua", "lua_game.abx") : launch.LocalArt("ui/lobby.asb");
        var served = script ? scripts.AssetBundleList.Single(e => e.Path == "lua/lua_game.abx") : art.AssetBundleList.Single(e => e.Path == "ui/lobby.asb");

        var first = RunToLobby(launch, () => launch.RememberedContent() == ServerMark && File.Exists(file));
        Assert.True(launch.RememberedContent() == ServerMark, first);
        Assert.Equal(served.Sha1, SHA1Computer.Compute(file));

        switch (damage)
        {
            case "script data": BundleDamage.FlipDataBit(file, "assets/Game.lua.bytes"); break;
            case "lobby image": BundleDamage.FlipDataBit(file, "assets/emoji_faces.png"); break;
            default: BundleDamage.DamageHeader(file); break;
        }
        var requests = launch.Nginx.AccessLog.Count;

        var second = RunToLobby(launch, () => false, TimeSpan.FromSeconds(20));
        Assert.True(second.Contains("Game: the lobby is shown"), second);
        var report = Assert.Single(Lines(second), l => l.Contains("is damaged"));
        Assert.Contains("its packaged copy is used meanwhile", report);
        Assert.DoesNotContain("start-up failed", second);
        Assert.DoesNotContain("was not found", second);
        if (script) Assert.Equal("packaged", launch.RememberedContent());
        Assert.False(File.Exists(file), "the damaged copy was kept");

        var third = RunToLobby(launch, () => File.Exists(file) && launch.RememberedContent() == ServerMark);
        Assert.True(third.Contains("Game: the lobby is shown"), third);
        Assert.Equal(ServerMark, launch.RememberedContent());
        Assert.Equal(served.Sha1, SHA1Computer.Compute(file));
        Assert.Contains(launch.Nginx.AccessLog.Skip(requests), l => l.Contains(served.Path, StringComparison.Ordinal));
    }

    /// <summary>Runs a launch until its log shows the lobby and the condition holds (or the bound passes); its own log.</summary>
    private static string RunToLobby(UpdateLaunch launch, Func<bool> also, TimeSpan? bound = null)
    {
        var before = launch.Log().Length;
        string Own() => launch.Log()[before..];
        launch.RunUntil(() => Own().Contains("Game: the lobby is shown") && also(), bound ?? TimeSpan.FromSeconds(90));
        return Own();
    }

    private static IEnumerable<string> Lines(string log) => log.Split('\n');
}
