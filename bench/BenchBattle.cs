using GameHost;
using GameHost.Framework;


namespace Bench;

/// <summary>The battle the benchmarks run: started with the id bases the sample's scripts give it.</summary>
public static class BenchBattle
{
    /// <summary>Units from 1, traps from 1000, missiles and other render objects above 2000.</summary>
    public static Battle Start()
    {
        var settings = GameRunTimeSetting.Instance();
        settings.IdBeginActor = 1;
        settings.IdBeginTrick = 1000;
        settings.IdBeginMissile = 2000;
        var battle = Battle.Instance();
        battle.Start();
        return battle;
    }
}
