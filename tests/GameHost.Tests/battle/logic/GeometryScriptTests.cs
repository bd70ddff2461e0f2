/*
 * Runs short Lua snippets against the bound host classes and checks what comes back across the
 * bridge. The constructor binds the classes into a fresh Lua state, and Run returns a snippet's
 * results as an array in return order. Host exceptions are expected to surface as
 * LuaScriptException. The polygon test also relies on the limitList of GameDataManager, which
 * scripts do not pass themselves.
 */
using System.Numerics;
using Engine.Tests;
using GameHost.BattleLogic.Templates;
using GameHost.LuaBridge;
using Scripting;
using Xunit;

namespace GameHost.Tests.Battle.Logic;

/// <summary>The geometry and random classes as the scripts reach them, in a real LuaJIT state.</summary>
public sealed class GeometryScriptTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in this order, so the engine runtime exists before the Lua state, and
    /// Dispose takes them down the other way round.
    /// </summary>
    private readonly TestRuntime _rt = new();
    private readonly LuaState _lua = new();

    public GeometryScriptTests() => HostScriptClasses.BindAll(_lua);

    public void Dispose()
    {
        // The list belongs to GameDataManager and not to this class, so the points that a test
        // added are removed here.
        GameDataManager.Instance().limitList.Clear();
        _lua.Dispose();
        _rt.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "test.lua");

    [Fact]
    public void Scripts_draw_the_seeded_sequence()
    {
        var r = Run("XvGame.XvSceneUtils.SetRandom(1) local t = {} for i = 1, 5 do t[i] = XvGame.XvSceneUtils.RandInt(1, 100) end return table.concat(t, ',')");
        Assert.Equal("37,21,96,26,91", r[0]);
        // A minimum above the maximum is refused and not swapped.
        Assert.Throws<LuaScriptException>(() => Run("return XvGame.XvSceneUtils.RandInt(5, 3)"));
    }

    [Fact]
    public void Scripts_get_the_crossing_point_as_a_second_result()
    {
        // The script calls below name no polygon; this closed square is the one they are tested
        // against.
        GameDataManager.Instance().limitList.AddRange(new[]
        {
            new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4), new Vector3(0, 0, 0),
        });
        // The third argument supplies the starting value of the ref parameter, so its y of 9 comes
        // back in p while x and z are replaced by the crossing point (2, 4).
        var r = Run("""
            local ok, p = XvGame.GameUtils.GetCrossPoint({x=2,y=0,z=2}, {x=2,y=0,z=6}, {x=0,y=9,z=0})
            return ok, p.x, p.y, p.z, XvGame.GameUtils.IsInPoly({x=2,y=0,z=2}), XvGame.GameUtils.IsInPoly({x=5,y=0,z=2})
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(2.0, (double)r[1]!, 4);
        Assert.Equal(9.0, (double)r[2]!, 4);
        Assert.Equal(4.0, (double)r[3]!, 4);
        Assert.Equal(true, r[4]);
        Assert.Equal(false, r[5]);
    }

    [Fact]
    public void Scripts_use_the_angle_functions()
    {
        // 350 + 20 = 370 wraps to 10, and a vector along -X gives 270 and not -90.
        var r = Run("return XvGame.MathUtils.AddAngle(350, 20), XvGame.MathUtils.VectorToAngle({x=-1,y=0,z=0}), XvGame.MathUtils.fullAngle");
        Assert.Equal(10.0, (double)r[0]!, 4);
        Assert.Equal(270.0, (double)r[1]!, 4);
        Assert.Equal(360.0, (double)r[2]!, 4);
    }

    [Fact]
    public void Script_arrays_become_lists()
    {
        var ints = Run("return XvGame.XvSceneUtils.GetIntListByLuaTable({1.5, 2.5, '7', -0.5})")[0];
        // Halves go to the even neighbour: 1.5 and 2.5 both become 2, and -0.5 becomes 0. The
        // string '7' is parsed.
        Assert.Equal(new List<int> { 2, 2, 7, 0 }, ToInts(ints));
        var r = Run("""
            local f = XvGame.XvSceneUtils.GetFloatListByLuaTable({1.5, 2})
            local s = XvGame.XvSceneUtils.GetStringListByLuaTable({'a', 2, 2.5})
            local l = XvGame.XvSceneUtils.ParseIntList2ByLuaTable({{1, 2}, {3}})
            return f[1], f[2], s[1], s[2], s[3], #l, l[1][2], l[2][1], XvGame.XvSceneUtils.GetIntListCount({4, 5, 6}),
                   #XvGame.XvSceneUtils.GetIntListByLuaTable(nil)
            """);
        // Numbers come back to the host as doubles, even counts. A nil table gives an empty int
        // list, while the count and the nested parser throw on nil.
        Assert.Equal(new object?[] { 1.5, 2.0, "a", "2", "2.5", 2.0, 2.0, 3.0, 3.0, 0.0 }, r);
        Assert.Throws<LuaScriptException>(() => Run("return XvGame.XvSceneUtils.GetIntListByLuaTable({{}})"));
        Assert.Throws<LuaScriptException>(() => Run("return XvGame.XvSceneUtils.GetIntListCount(nil)"));
        Assert.Throws<LuaScriptException>(() => Run("return XvGame.XvSceneUtils.ParseIntList2ByLuaTable(nil)"));
    }

    /// <summary>
    /// The cast cuts off fractions, so an unrounded 1.5 would become 1 and fail the comparison with
    /// 2.
    /// </summary>
    private static List<int> ToInts(object? value) => value switch
    {
        List<int> list => list,
        Scripting.Handles.LuaTable t => t.ToArray<double>().Select(d => (int)d).ToList(),
        _ => throw new InvalidOperationException(value?.GetType().Name),
    };
}
