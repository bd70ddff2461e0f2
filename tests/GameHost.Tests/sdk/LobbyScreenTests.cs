using Engine.Tests;
using BundleBuilder;
using Engine.UI;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.HotUpdate;
using Xunit;

namespace GameHost.Tests.Sdk;

public sealed class LobbyScreenTests
{
    [Fact]
    public void The_main_scripts_put_the_lobby_in_the_loading_screens_place_and_hear_its_button_through_its_pointer_event_hub()
    {
        using var sdk = new SdkHost();
        var art = Path.Combine(sdk.Host.Persistent, "Art") + "/";
        var report = BundleTreeBuilder.Build(new BuildOptions
        {
            SourceFolder = Path.Combine(LuaBridge.ScriptBundles.SamplesSource, "..", "bundles", "ui"),
            OutputFolder = art + "ui",
            ManifestName = "ui",
        });
        Assert.True(report.Succeeded, string.Join("; ", report.Errors));
        PlatformHelper.ArtPersistentPath = art;
        ResourceManager.AddMapping("ui/lobby.asb", 1, true);
        sdk.ShowLoadingScreen();

        var lua = sdk.StartMainScripts();
        // The sample builds its lobby one piece a frame: the screen, its button and chat line, then the close.
        Eventually.Until(() => sdk.Host.Game.LuaGameProcedure == "Lobby", () => sdk.Host.Frames(1), "the lobby");
        var lobby = sdk.Host.Runtime.Scenes.Find("lobby")!;
        Assert.Null(LoadingController.instance);
        Assert.Equal("Lobby", sdk.Host.Game.LuaGameProcedure);
        Assert.Equal("ロビー", lobby.FindChild("safe/title_bar/title")!.GetComponent<UIText>()!.Text);

        // The button is heard through its pointer-event hub: a click on it counts, as the event system delivers it.
        var start = lobby.FindChild("safe/start_btn")!;
        ExecuteEvents.Execute(start, new PointerEventData(sdk.Host.Runtime.UI.Events), ExecuteEvents.PointerClickHandler);
        Assert.Equal(1d, lua["Game.lobbyPresses"]);
    }
}
