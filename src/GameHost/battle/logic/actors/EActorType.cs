/*
 * Sorts actors by kind, which ComProperty.OnInit uses to choose the template it reads.
 */
namespace GameHost.BattleLogic.Actors;

[Scripting.LuaBind()]
public enum EActorType
{
    Default = 0,
    Hero = 1,
    Trick = 2,
    Missile = 3,
}
