using System.Collections;
using GameHost.Framework;
using GameHost.Framework.Logging;

namespace GameHost.BattleLogic;

/// <summary>The battle phase: starts the battle three frames after it is entered; the scripts end the battle.</summary>
[Scripting.LuaBind]
public class BattleProcedure : GameProcedureNode
{
    public override void OnEnter(object[] paramsList) => Game.StartRoutine(StartBattleLater());

    public override void OnExit() => Logger.Log("End Battle update");

    private static IEnumerator StartBattleLater()
    {
        yield return null;
        yield return null;
        yield return null;
        Battle.Instance().Start();
        yield return null;
    }
}
