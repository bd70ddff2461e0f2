using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Scripting;

namespace Bench;

/// <summary>
/// Starting a script state with every host class bound, as the main state and the hot-update state bind
/// them (the host assembly's marked classes, the listed UI and engine classes), then its first script, which
/// reaches a class of each namespace and layer and calls a member. "Cold" runs each start once in a fresh process
/// (the first state of a launch: nothing built, nothing compiled yet); "Warm" repeats it in one process.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10, id: "Warm")]
public class StateStartBenchmarks
{
    // Classes of each namespace and layer the scripts reach; the hot-update state has no engine classes.
    private const string Reached = "'XvGame.GameUtils', 'XvGame.LogicActorManager', 'UI.Canvas', 'UI.Image', 'LuaConst', 'ResourceManager', " +
                                   "'PoolManager', 'CSForLuaInterface', 'VelmorFramework.QZDBManager'";

    private static readonly string MainScript = FirstScript(Reached + ", 'Engine.SceneObject'");
    private static readonly string HotUpdateScript = FirstScript(Reached);

    private static string FirstScript(string names) => $$"""
        local missing = {}
        for _, name in ipairs({ {{names}} }) do
          local v = _G
          for part in name:gmatch("[^.]+") do if v ~= nil then v = v[part] end end
          if v == nil then missing[#missing + 1] = name end
        end
        return table.concat(missing, ", "), XvGame.GameUtils.DistancePoint({ x = 0, y = 0, z = 0 }, { x = 3, y = 0, z = 4 })
        """;

    // The host's layers join the module list at launch, before any state starts.
    [GlobalSetup]
    public void Setup() => HostLayers.Install();

    [Benchmark(Description = "main state: libraries, every class bound, first script")]
    public double MainState()
    {
        using var state = new LuaState();
        LuaManager.OpenLibs(state);
        LuaManager.BindClasses(state);
        return Run(state, MainScript);
    }

    [Benchmark(Description = "hot-update state: libraries, every class bound, first script")]
    public double HotUpdateState()
    {
        using var state = new LuaState();
        HotLuaManager.OpenLibs(state);
        HotLuaManager.BindClasses(state);
        return Run(state, HotUpdateScript);
    }

    private static double Run(LuaState state, string script)
    {
        var result = state.DoString(script, "first.lua");
        // Every class reached and the distance 3-4-5: anything else means the state did not start as the game's does.
        if (result is not ["", double distance] || distance != 5)
            throw new InvalidOperationException("the first script did not reach every class: " + string.Join("; ", result));
        return distance;
    }
}
