using GameHost.Framework.Logging;
using GameHost.Framework.Seams;
using GameHost.Framework.Utilities;

namespace GameHost.Framework;

/// <summary>
/// Entering the game: the game-wide render assets, the main scripts' library readied on a worker, the analytics step and the attribution event, then the
/// platform login, whose reply starts the main scripts on the bundles the update road delivered.
/// </summary>
[Scripting.LuaBind]
public class EnterGameProcedureNode : GameProcedureNode
{
    public override void OnEnter(object[] paramsList)
    {
        HostSeams.GameWideAssets.LoadAll();
        HostSeams.MainScripts.Prepare();
        var platform = HostSeams.Platform;
        platform.CSThinkingTrack("load source complete");
        platform.TrackEnterGame();
        platform.LoginChannel(StartLua);
    }

    private static void StartLua()
    {
        Logger.Log("start the main script state:" + WallClock.UnixMilliseconds());
        HostSeams.MainScripts.Start();
        HostSeams.Platform.SetLoadingState(5);
    }
}
