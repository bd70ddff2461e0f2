/*
 * Setup creates one NLua state, defines the Lua loops in it and keeps handles to them, so the loop
 * benchmarks time the call and the loop without a lookup by name. The loop count comes from
 * LuaBindingBenchmarks, which keeps the per-call figures of the two classes comparable.
 */
using BenchmarkDotNet.Attributes;

namespace Bench.Lua;

/// <summary>
/// The same four measurements through NLua (Lua 5.4 with its reflection binder). BenchmarkDotNet runs each
/// benchmark class in a process of its own, so NLua's Lua never meets LuaJIT (their lua_* symbols collide).
/// </summary>
[MemoryDiagnoser]
public class NLuaBenchmarks
{
    private const int N = LuaBindingBenchmarks.N;

    private NLua.Lua _lua = null!;
    private NLua.LuaFunction _static = null!;
    private NLua.LuaFunction _property = null!;
    private NLua.LuaFunction _vector = null!;
    private NLua.LuaFunction _sum = null!;

    /// <summary>NLua has no table-to-vector conversion: the peer reads the fields from the table.</summary>
    public static class Peer
    {
        /// <summary>
        /// NLua hands numbers over as boxed objects, and a boxed double must be unboxed as double
        /// before it is narrowed to float. That is why the script writes 1.0, 2.0 and 3.0: a plain
        /// 1 is an integer in Lua 5.4 and would fail this cast.
        /// </summary>
        public static double Length(NLua.LuaTable t) =>
            new System.Numerics.Vector3((float)(double)t["x"], (float)(double)t["y"], (float)(double)t["z"]).Length();
    }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new NLua.Lua();
        // Provides the import function that the first line of the script calls.
        _lua.LoadCLRPackage();
        _lua["unit"] = new BenchUnit();
        // With two dollar signs only double braces are filled in, so the script gets "local N =
        // 1000" while Lua's single braces stay as they are.
        _lua.DoString($$"""
            import ('Bench', 'Bench.Lua')
            local N = {{N}}
            Bench = { Sum = function(a, b) return a + b end }
            function bench_static()
              local s = 0
              for i = 1, N do s = BenchMath.Add(s, 1) end
              return s
            end
            function bench_property()
              local s, u = 0, unit
              for i = 1, N do s = s + u.Value end
              return s
            end
            function bench_vector()
              local s, v = 0, { x = 1.0, y = 2.0, z = 3.0 }
              for i = 1, N do s = s + NLuaBenchmarks.Peer.Length(v) end
              return s
            end
            """);
        _static = _lua.GetFunction("bench_static");
        _property = _lua.GetFunction("bench_property");
        _vector = _lua.GetFunction("bench_vector");
        _sum = _lua.GetFunction("Bench.Sum");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = N, Description = "a) static method, NLua")]
    public object StaticNLua() => _static.Call()[0];

    [Benchmark(OperationsPerInvoke = N, Description = "b) instance property, NLua")]
    public object PropertyNLua() => _property.Call()[0];

    /// <summary>
    /// Looks the function up by its dotted path on each call, as the binder's call by name does.
    /// </summary>
    [Benchmark(Description = "c) host calls Bench.Sum(a, b), NLua")]
    public object CallByNameNLua() => ((NLua.LuaFunction)_lua["Bench.Sum"]).Call(1.0, 2.0);

    [Benchmark(OperationsPerInvoke = N, Description = "d) table {x,y,z} to Vector3, NLua")]
    public object VectorNLua() => _vector.Call()[0];
}
