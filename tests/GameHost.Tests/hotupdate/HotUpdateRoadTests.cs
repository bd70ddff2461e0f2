/*
 * Runs complete launches in which the game asks a version server for updates, downloads them from
 * an nginx server and then starts its main Lua state. The constructor prepares the packaged
 * content, the update files and their list before any launch, and RunUntilTheGameRuns starts the
 * host and runs frames until the lobby is up. One test follows a successful update through a
 * second launch, the other damages a download and expects the packaged content to stay. LuaManager
 * and ScriptFiles hold static state, so it is cleared around each test.
 */
using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.HotUpdate;
using GameHost.HotUpdate.Db;
using GameHost.LuaBridge;
using GameHost.Service;
using Scripting.Loading;

namespace GameHost.Tests.HotUpdate;

/// <summary>Whole launches on the hot-update road against nginx (files, sizes, the list) and a version server.</summary>
public sealed class HotUpdateRoadTests : IDisposable
{
    private readonly HostFixture _host = new("{\"IsQzHotUpdate\": true, \"IsOpenLog\": true}");
    private readonly NginxServer _nginx = new();
    private readonly FaultServer _versions;
    private readonly string _work;

    public HotUpdateRoadTests()
    {
        ScriptFiles.Reset();
        // The reply is built per request from the version the client sends and names the nginx
        // address as the place to download from.
        _versions = new FaultServer(r => FaultReply.Text(HotUpdateContent.VersionReply(r.BodyText, _nginx.BaseUrl)));
        _work = Path.Combine(_host.Root, "work");
        HotUpdateContent.WritePackage(HotUpdatePackage.StreamingFolder(_host), ("UPDATE_SERVER_URL", _versions.BaseUrl));
        var list = HotUpdateContent.WriteUpdate(_nginx.Root, _work);
        // The list goes into the folder of the next version, beside the files it describes.
        _nginx.Put($"update/{HotUpdateContent.Next}/list.txt", System.Text.Encoding.UTF8.GetBytes(list));
    }

    public void Dispose()
    {
        // The Lua state is closed while the host and the servers still exist; the host goes last.
        LuaManager.Existing?.Close();
        ScriptFiles.Reset();
        _versions.Dispose();
        _nginx.Dispose();
        _host.Dispose();
    }

    private Scripting.LuaState RunUntilTheGameRuns()
    {
        // Two waits are needed: the main state can be started and looping before the lobby has
        // been built.
        _host.Start();
        Eventually.Until(() => LuaManager.Existing is { isStart: true, loop: not null }, () => _host.Frames(1), "the main state");
        // The sample builds its lobby one piece a frame; it is up once the game is in its lobby procedure.
        Eventually.Until(() => _host.Game.LuaGameProcedure == "Lobby", () => _host.Frames(1), "the lobby");
        return LuaManager.Existing!.lua!;
    }

    [Fact]
    public void The_update_replaces_the_main_script_and_a_second_launch_finds_nothing_to_do()
    {
        var lua = RunUntilTheGameRuns();

        Assert.Equal("updated", lua["Game.contentMark"]);
        Assert.Equal(1d, lua["Game.initCount"]);
        // The loading screen came from the bundle the file index maps; the sample game's lobby took its place.
        Assert.NotNull(_host.Runtime.Scenes.Find("lobby"));
        Assert.Null(_host.Runtime.Scenes.Find("version_update"));
        Assert.Equal(Path.Combine(HotUpdatePackage.StreamingFolder(_host), "release", "Art", "allinone", "version_update.asb"),
            _host.Runtime.OpenBundles.Find("allinone/version_update.asb")?.FilePath);
        Assert.Equal(HotUpdateContent.Next, QZDBManager.CurrentVersion);
        Assert.Equal(HotUpdateContent.Next, CSForLuaInterface.GetVmsVersion());
        // The Lua state of the update phase must be gone once the main one runs.
        Assert.Null(HotLuaManager.Existing!.lua);
        // The downloaded update script is removed after it has been applied.
        Assert.False(File.Exists(Path.Combine(_host.Persistent, "update.sql")));
        Assert.Equal(_host.Persistent + $"/release/{HotUpdateContent.Next}/lua_android64/lua/lua_game.abx",
            QZDBManager.GetRealFileName("lua_android64/lua/lua_game.abx"));
        // The downloaded script bundle matches the MD5 of the file index, so its compiled modules would load too.
        Assert.True(ScriptFiles.Instance.GetBundle("lua_game")!.AcceptsCompiledChunks);
        Assert.Contains(_nginx.AccessLog, l => l.StartsWith("HEAD /update/1001/lua_android64/lua/lua_game.abx 200", StringComparison.Ordinal));
        Assert.Contains(_nginx.AccessLog, l => l.StartsWith("GET /update/1001/lua_android64/lua/lua_game.abx 200", StringComparison.Ordinal));
        // Remembers how many requests nginx has served; an equal count after the second launch
        // proves that nothing was downloaded again.
        var served = _nginx.AccessLog.Count;

        _host.Relaunch();
        ScriptFiles.Reset();
        lua = RunUntilTheGameRuns();
        Assert.Equal("updated", lua["Game.contentMark"]);
        Assert.Equal(HotUpdateContent.Next, QZDBManager.CurrentVersion);
        Assert.Equal(served, _nginx.AccessLog.Count);
        // Each launch still asks the version server once, and the second one reports the updated
        // version 1001.
        Assert.Equal(2, _versions.Requests.Count);
        Assert.Contains("\"version\":\"1001\"", _versions.Requests[1].BodyText);
    }

    [Fact]
    public void A_download_that_does_not_match_its_list_keeps_the_packaged_content()
    {
        var file = Path.Combine(_nginx.Root, "update", HotUpdateContent.Next, "lua_android64", "lua", "lua_game.abx");
        var bytes = File.ReadAllBytes(file);
        // Flipping the last byte keeps the length, so a size comparison passes and the digest has
        // to catch it.
        bytes[^1] ^= 0xFF; // same size, other digest
        File.WriteAllBytes(file, bytes);

        var lua = RunUntilTheGameRuns();

        Assert.Equal("packaged", lua["Game.contentMark"]);
        Assert.Equal(HotUpdateContent.Build, QZDBManager.CurrentVersion);
        // A rejected update leaves no note for its version, so it does not count as installed.
        Assert.Null(QZDBManager.GetVersionNote(HotUpdateContent.Next));
    }
}
