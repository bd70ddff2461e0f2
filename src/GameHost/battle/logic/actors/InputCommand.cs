using System.Numerics;

namespace GameHost.BattleLogic.Actors;

/// <summary>An input meant for one actor; stored for the scripts, never read by the host.</summary>
[Scripting.LuaBind()]
public class InputCommand
{
    public const float sqrError = 0.04f;

    public short OperationCode;
    public int receiver;
    public int inputSource;
    public int state;
    public Vector3 targetPos;
}
