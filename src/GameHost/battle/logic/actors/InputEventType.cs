/*
 * Short codes, bound for Lua, that tell three input events apart.
 */
namespace GameHost.BattleLogic.Actors;

[Scripting.LuaBind()]
public static class InputEventType
{
    public const short Move = 1;
    public const short UseSkill = 2;
    public const short Selected = 3;
}
