using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Scripting;

namespace Bench;

/// <summary>
/// Starting a script state with every host class bound, as the main state and the hot-update state bind
/// them (the host assembly's marked classes, the listed UI and engine classes), then its first script, which
/// reaches a class of each namespace and calls two members. "Cold" runs each start once in a fresh process
/// (the first state of a launch: nothing built, nothing compiled yet); "Warm" repeats it in one process.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10, id: "Warm")]
public class StateStartBenchmarks
{
    private const string FirstScript = """
        local reached = 0
        for _, c in ipairs({ XvGame.GameUtils, XvGame.LogicActorManager, UI.Canvas, UI.Image, Engine.SceneObject, LuaConst,
                             ResourceManager, PoolManager, CSForLuaInterface, Battle, VelmorFramework.QZDBManager }) do
          if c ~= nil then reached = reached + 1 end
        end
        return reached + XvGame.GameUtils.DistancePoint({ x = 0, y = 0, z = 0 }, { x = 3, y = 4, z = 0 })
        """;

    [Benchmark(Description = "main state: libraries, every class bound, first script")]
    public double MainState()
    {
        using var state = new LuaState();
        LuaManager.OpenLibs(state);
        LuaManager.BindClasses(state);
        return Run(state);
    }

    [Benchmark(Description = "hot-update state: libraries, every class bound, first script")]
    public double HotUpdateState()
    {
        using var state = new LuaState();
        HotLuaManager.OpenLibs(state);
        HotLuaManager.BindClasses(state);
        return Run(state);
    }

    private static double Run(LuaState state)
    {
        var result = state.DoString(FirstScript, "first.lua");
        var value = result is [double d] ? d : throw new InvalidOperationException("the first script did not run: " + string.Join(", ", result));
        // Every class reached and the distance 3-4-5: anything else means the state did not start as the game's does.
        if (value != 16) throw new InvalidOperationException($"the first script reached {value - 5} of 11 classes");
        return value;
    }
}
