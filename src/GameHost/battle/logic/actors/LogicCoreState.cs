namespace GameHost.BattleLogic.Actors;

[Scripting.LuaBind("XvGame")]
public enum LogicCoreState
{
    Stop = 1,
    Walk = 2,
    Run = 3,
    Jump = 4,
    KnockDown = 5,

    // The scripts use both names; the unit view treats 5 as knock-down.
    KnockBack = 5,
}
