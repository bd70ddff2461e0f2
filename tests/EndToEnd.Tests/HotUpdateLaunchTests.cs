using System.Text;
using Engine.Tests.Bundles;
using Engine.Tests.Servers;
using GameHost.Tests.HotUpdate;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Launches of the program on the hot-update road: nginx serves the file list and the bundles, a small C#
/// server answers the encrypted version query, and the update changes a text of the main script.
/// </summary>
[Collection(nameof(HotUpdateLaunchTests))]
public sealed class HotUpdateLaunchTests : IDisposable
{
    private const string Key = "sample-aes-key16";
    private const string Iv = "sample-aes-iv-16";
    private readonly TempFolder _temp = new();
    private readonly NginxServer _nginx = new();
    private readonly EncryptedJsonServer _versions;

    public HotUpdateLaunchTests()
    {
        _versions = new EncryptedJsonServer(Key, Iv, query => HotUpdateContent.VersionReply(query, _nginx.BaseUrl));
        var package = _temp["package"];
        Directory.CreateDirectory(Path.Combine(package, "Resources", "Config"));
        File.WriteAllText(Path.Combine(package, "Resources", "Config", "GameConfig.json"), "{\"IsQzHotUpdate\": true, \"IsOpenLog\": true}");
        HotUpdateContent.WritePackage(Path.Combine(package, "StreamingAssets"),
            ("UPDATE_SERVER_URL", _versions.BaseUrl), ("AES_KEY", Key), ("AES_IV", Iv));
        var list = HotUpdateContent.WriteUpdate(_nginx.Root, _temp["work"]);
        // With encryption on, GET answers are cipher text too.
        _nginx.Put($"update/{HotUpdateContent.Next}/list.txt",
            Encoding.UTF8.GetBytes(Convert.ToBase64String(_versions.Encrypt(Encoding.UTF8.GetBytes(list)))));
    }

    public void Dispose()
    {
        _versions.Dispose();
        _nginx.Dispose();
        _temp.Dispose();
    }

    private GameHostProcess.Result Launch() =>
        // A window paces frames by the clock, so the requests have real time to complete.
        GameHostProcess.Run(["--package", _temp["package"], "--persistent", _temp["p"], "--frames", "600"]);

    private string ContentMark()
    {
        var preferences = File.ReadAllText(Path.Combine(_temp["p"], "preferences.json"));
        var at = preferences.IndexOf("\"SampleGame.contentMark\"", StringComparison.Ordinal);
        Assert.True(at >= 0, "the main script ran no OnInitOK: " + preferences);
        return preferences[at..].Split('"')[3];
    }

    [Fact]
    public void An_update_changes_the_main_script_and_the_second_launch_finds_nothing_to_do()
    {
        var first = Launch();
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Equal("updated", ContentMark());
        Assert.Contains(_nginx.AccessLog, l => l.StartsWith("GET /update/1001/lua_android64/lua/lua_game.abx 200", StringComparison.Ordinal));
        var query = Assert.Single(_versions.Requests);
        Assert.Equal("{\"version\":\"1000\",\"platform\":\"desktop\"}", _versions.Decrypt(Convert.FromBase64String(query.BodyText)));
        Assert.DoesNotContain(Key, first.Stdout + first.Stderr);
        var served = _nginx.AccessLog.Count;

        var second = Launch();
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal("updated", ContentMark());
        Assert.Equal(served, _nginx.AccessLog.Count);
        Assert.Equal(2, _versions.Requests.Count);
        Assert.Equal("{\"version\":\"1001\",\"platform\":\"desktop\"}", _versions.Decrypt(Convert.FromBase64String(_versions.Requests[1].BodyText)));
    }

    [Fact]
    public void A_damaged_downloaded_script_bundle_gives_way_to_the_packaged_one_at_once_and_is_fetched_again()
    {
        Assert.True(Launch().ExitCode == 0);
        Assert.Equal("updated", ContentMark());
        var file = Path.Combine(_temp["p"], "release", HotUpdateContent.Next, "lua_android64", "lua", "lua_game.abx");
        var good = File.ReadAllBytes(file);
        // One bit of its data, its size kept: only its digest in the file index tells.
        BundleDamage.FlipDataBit(file, "assets/Game.lua.bytes");
        var served = _nginx.AccessLog.Count;

        var second = Launch();

        // The updater's own state finds it first: the package's copy serves that state, the package's version is
        // current again, and the update that follows fetches the file again in the same launch.
        var output = second.Stdout + second.Stderr;
        Assert.True(second.ExitCode == 0, second.Stderr);
        var report = Assert.Single(output.Split('\n'), l => l.Contains("is damaged"));
        Assert.Contains("lua_android64/lua/lua_game.abx", report);
        Assert.Contains("its packaged copy is used meanwhile", report);
        Assert.Contains("Game: the lobby is shown", output);
        Assert.Contains(_nginx.AccessLog.Skip(served), l => l.StartsWith("GET /update/1001/lua_android64/lua/lua_game.abx 200", StringComparison.Ordinal));
        Assert.Equal("updated", ContentMark());
        Assert.Equal(good, File.ReadAllBytes(file));

        var third = Launch();

        Assert.True(third.ExitCode == 0, third.Stderr);
        Assert.Equal("updated", ContentMark());
        Assert.DoesNotContain("is damaged", third.Stdout + third.Stderr);
    }

    [Fact]
    public void A_first_launch_on_a_full_disk_refuses_the_update_once_and_reaches_the_lobby_on_the_packaged_content()
    {
        using var disk = new SmallDisk(_temp["p"], 512);
        disk.Fill();

        var run = Launch();

        var output = run.Stdout + run.Stderr;
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("Game: the lobby is shown", output);
        Assert.Contains("this launch reads the package's index", output);
        // The update's files cannot be written: the scripts enter the game with what it has, and no index moves.
        Assert.DoesNotContain("UpdateDB Error", output);
        Assert.DoesNotContain("script error", output, StringComparison.OrdinalIgnoreCase);
    }
}
