using GameHost.HotUpdate;
using GameHost.LuaBridge;
using Scripting;

namespace Bench.StateStart;

/// <summary>
/// Starting a script state as the game starts its two: a new LuaJIT state with the C modules the main state
/// (or the hot-update state) opens, every host class bound as that state binds them (the host assembly's
/// marked classes, the listed UI and, for the main state, engine classes), then its first script, which
/// reaches a class of each namespace and layer and calls a member. Shared by the BenchmarkDotNet case and the
/// cold-start command.
/// </summary>
public static class StateStarts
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

    /// <summary>The times of one start's steps, in milliseconds.</summary>
    public readonly record struct Steps(double Open, double Bind, double FirstScript)
    {
        public double Total => Open + Bind + FirstScript;
    }

    public static double MainState() => MainSteps(out _);

    public static double HotUpdateState() => HotUpdateSteps(out _);

    public static double MainSteps(out Steps steps) => Start(LuaManager.Kind.OpenLibs, LuaManager.Kind.BindClasses, MainScript, out steps);

    public static double HotUpdateSteps(out Steps steps) => Start(HotLuaManager.Kind.OpenLibs, HotLuaManager.Kind.BindClasses, HotUpdateScript, out steps);

    private static double Start(Action<LuaState> open, Action<LuaState> bind, string script, out Steps steps)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var state = new LuaState();
        open(state);
        var opened = clock.Elapsed.TotalMilliseconds;
        bind(state);
        var bound = clock.Elapsed.TotalMilliseconds;
        var result = state.DoString(script, "first.lua");
        var ran = clock.Elapsed.TotalMilliseconds;
        steps = new Steps(opened, bound - opened, ran - bound);
        // Every class reached and the distance 3-4-5: anything else means the state did not start as the game's does.
        if (result is not ["", double distance] || distance != 5)
            throw new InvalidOperationException("the first script did not reach every class: " + string.Join("; ", result));
        return distance;
    }
}
