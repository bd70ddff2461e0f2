/*
 * Short codes, bound for Lua, telling player input from net input.
 */
namespace GameHost.BattleLogic.Actors;

[Scripting.LuaBind()]
public static class InputSource
{
    public const short Player = 1;
    public const short Net = 2;
}
