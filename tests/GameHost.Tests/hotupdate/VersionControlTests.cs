using Engine.Tests;
using Engine.Tests.Servers;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.HotUpdate;
using static GameHost.Tests.HotUpdate.UpdateSet;

namespace GameHost.Tests.HotUpdate;

public sealed class VersionControlTests
{
    private static bool PastTheUpdate() => GameProcedure.CurrentRunning is GameProcedureNode_SeviceInitialize or EnterGameProcedureNode;

    [Fact]
    public void With_updates_skipped_the_phase_shows_start_and_end_and_enters_service_initialisation()
    {
        using var host = new HostFixture("{\"IsOpenLog\": true, \"IsSkipUpdate\": true}");
        host.Start();
        var shown = new List<(float, string, bool)>();
        EventManager.Instance().AddEventListener<float, string, bool>(EventId.InitProgress, (p, t, h) => shown.Add((p, t, h)));

        GameProcedure.ChangeTo<VersionControl>([]);
        Eventually.Until(PastTheUpdate, () => host.Frames(1), "service initialisation");

        Assert.Equal([(0f, LocalText.startUpdateText, false), (1f, LocalText.startGameText, false)], shown);
    }

    [Fact]
    public void With_updates_skipped_the_packaged_sets_are_copied_and_registered_without_a_server()
    {
        using var host = new HostFixture("{\"IsOpenLog\": true, \"IsSkipUpdate\": true}");
        var art = Path.Combine(host.Package, "StreamingAssets", "Art");
        var scripts = Path.Combine(host.Package, "StreamingAssets", "Script", "lua_android64");
        Directory.CreateDirectory(art);
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(art, "Version.json"), """{"AssetBundleList":[{"Path":"ui/lobby.asb","Sha1":"AA","Size":1,"Location":0}],"Version":"1"}""");
        File.WriteAllText(Path.Combine(scripts, "Version.json"), """{"AssetBundleList":[{"Path":"lua/lua_game.abx","Sha1":"BB","Size":1,"Location":0}],"Version":"1"}""");
        PlatformHelper.BundleServerUrl = "http://127.0.0.1:1/"; // nothing listens: a request would fail the run
        host.Start();

        GameProcedure.ChangeTo<VersionControl>([]);
        Eventually.Until(PastTheUpdate, () => host.Frames(1), "service initialisation");

        Assert.Equal(Path.Combine(art, "ui/lobby.asb").Replace('\\', '/'), ResourceManager.GetFilePath("ui/lobby.asb")!.Replace('\\', '/'));
        Assert.EndsWith("/Script/lua_android64/lua/lua_game.abx", ResourceManager.GetFilePath("lua/lua_game.abx"));
        Assert.True(File.Exists(Path.Combine(host.Persistent, "Art", "Version.json")));
        Assert.True(File.Exists(Path.Combine(host.Persistent, "Script", "lua_android64", "Version.json")));
    }

    [Fact]
    public void The_desktop_takes_the_phones_layout_for_both_sets()
    {
        using var host = new HostFixture();
        PlatformHelper.BundleServerUrl = "http://127.0.0.1:1/";
        VersionControl.SetServerLayout();
        Assert.Equal("http://127.0.0.1:1/Art/Android/", VersionControl.ArtServerUrl);
        Assert.Null(PlatformHelper.ArtBundleServerUrl);
        Assert.Equal("http://127.0.0.1:1/Script/Android64/", PlatformHelper.ScriptBundleServerUrl);
        Assert.EndsWith("/Script/lua_android64/", PlatformHelper.ScriptBundleLoadPath);
        Assert.EndsWith("/Script/lua_android64/", PlatformHelper.ScriptPersistentPath);
    }

    [Fact]
    public void Both_sets_are_updated_from_the_server_then_service_initialisation_follows_and_an_unreachable_server_retries()
    {
        using var nginx = new NginxServer();
        Write(Path.Combine(nginx.Root, "Art", "Android"), "1", ("allinone/a.asb", Bytes(100, 1)));
        Write(Path.Combine(nginx.Root, "Script", "Android64"), "1", ("lua/main.abx", Bytes(100, 2)));
        using var host = new HostFixture("{\"IsOpenLog\": true}");
        host.WriteResource("Config/ServerSettings.json", $"{{\"BundleServerUrl\": \"{nginx.BaseUrl}\"}}");
        host.Relaunch();
        host.Start();

        GameProcedure.ChangeTo<VersionControl>([]);
        Eventually.Until(() => PastTheUpdate() || GameProcedure.CurrentRunning is ErrorProcedure, () => host.Frames(1), "the update");

        Assert.True(PastTheUpdate());
        Assert.True(File.Exists(Path.Combine(host.Persistent, "Art", "allinone", "a.asb")));
        Assert.True(File.Exists(Path.Combine(host.Persistent, "Script", "lua_android64", "lua", "main.abx")));

        nginx.Dispose();
        GameProcedure.ChangeTo<VersionControl>([]);
        File.Delete(Path.Combine(host.Persistent, "Art", "Version.json"));
        Eventually.Until(() => GameProcedure.CurrentRunning is ErrorProcedure, () => host.Frames(1), "the failed update");
        // The pause retries the updater, which fails again into the pause: wait for each step, however slow
        // the refused connection is on a loaded machine.
        Eventually.Until(() => GameProcedure.CurrentRunning is VersionControl, () => host.Frames(1, 1f / 50f), "the retry");
        Eventually.Until(() => GameProcedure.CurrentRunning is ErrorProcedure, () => host.Frames(1, 1f / 50f), "the second pause");
    }
}
