/*
 * Names the sides of a battle; an unset ETeam field reads as Neutral.
 */
namespace GameHost.BattleLogic.Actors;

[Scripting.LuaBind()]
public enum ETeam
{
    Neutral = 0,
    Team_1 = 1,
    Team_2 = 2,
}
