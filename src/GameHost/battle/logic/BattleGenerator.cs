namespace GameHost.BattleLogic;

/// <summary>The battle's seeded generator for one launch (<see cref="XvSceneUtils.rnd"/>).</summary>
internal sealed class BattleGenerator
{
    public const int FirstSeed = 3695;

    public BattleRandom Value = new(FirstSeed);
}
