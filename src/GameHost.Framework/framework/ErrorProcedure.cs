using System.Collections;
using Engine.Routines;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;

namespace GameHost.Framework;

/// <summary>The error pause: after a failed update, waits 3 s of game time and runs the updater again.</summary>
[Scripting.LuaBind]
public class ErrorProcedure : GameProcedureNode
{
    public const float RetryDelaySeconds = 3f;

    public override void OnEnter(object[] paramsList)
    {
        Logger.LogError("游戏发生错误！", true);
        Game.StartRoutine(RetryLater());
    }

    private static IEnumerator RetryLater()
    {
        Logger.LogWarning("3秒后重启");
        yield return new WaitSeconds(RetryDelaySeconds);
        Logger.LogWarning("重启");
        if (HostSeams.UpdateRoad is { } road) GameProcedure.ChangeTo(road.RetryPhase, []);
        else Logger.LogError("ErrorProcedure: no update road is provided to retry", true);
    }
}
