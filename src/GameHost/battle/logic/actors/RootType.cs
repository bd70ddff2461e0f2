namespace GameHost.BattleLogic.Actors;

/// <summary>The named scene roots under which render objects are parented.</summary>
[Scripting.LuaBind("XvGame")]
public enum RootType
{
    Default = 0,
    Hero = 1,
    Monster = 2,
    Missile = 3,
    Trick = 4,
    Item = 5,
    BattleText = 6,
    Effect = 7,
    DynamicObjects = 8,
}
