/*
 * Setup loads the Lua loops into one LuaJIT state and gives them two sets of targets: members
 * bound by the binder, and hand-registered C functions of the same shape. Each benchmark then
 * calls one loop by name, or makes one host call, so a pair differs only in how the call crosses
 * between Lua and C#. PairedBindingRuns also drives Setup, the benchmarks and Cleanup directly,
 * without BenchmarkDotNet, so they must stay callable that way.
 */
using BenchmarkDotNet.Attributes;
using Scripting;
using static Scripting.Native.LuaApi;

namespace Bench.Lua;

/// <summary>
/// Our binder on LuaJIT against raw lua_CFunctions doing the same work. Each script benchmark runs a Lua
/// loop of <see cref="N"/> calls, so the figures are per call. The NLua peer (<see cref="NLuaBenchmarks"/>)
/// runs in its own process: its Lua and LuaJIT cannot share one.
/// </summary>
[MemoryDiagnoser]
public class LuaBindingBenchmarks
{
    /// <summary>
    /// Both the loop count handed to the script and the divisor in OperationsPerInvoke; the
    /// per-call figures hold only while the two are the same.
    /// </summary>
    public const int N = 1000;

    /// <summary>
    /// Runs as the body of a vararg function, which is how N arrives through "...". The loops read
    /// unit and rawunit when called, so Setup can fill these globals afterwards.
    /// </summary>
    private const string Scripts = """
        local N = ...
        unit = nil
        rawunit = nil
        Bench = { Sum = function(a, b) return a + b end }
        function bench_static()
          local s = 0
          for i = 1, N do s = XvGame.BenchMath.Add(s, 1) end
          return s
        end
        function bench_static_raw()
          local s = 0
          for i = 1, N do s = XvGame.Raw.Add(s, 1) end
          return s
        end
        function bench_property()
          local s, u = 0, unit
          for i = 1, N do s = s + u.Value end
          return s
        end
        function bench_property_raw()
          local s, u = 0, rawunit
          for i = 1, N do s = s + u.Value end
          return s
        end
        function bench_vector()
          local s, v = 0, { x = 1, y = 2, z = 3 }
          for i = 1, N do s = s + XvGame.BenchMath.Length(v) end
          return s
        end
        function bench_vector_raw()
          local s, v = 0, { x = 1, y = 2, z = 3 }
          for i = 1, N do s = s + XvGame.Raw.Length(v) end
          return s
        end
        """;

    /// <summary>
    /// The C API reads a name up to its zero byte, so the terminator is part of the array.
    /// </summary>
    private static readonly byte[] BenchName = "Bench\0"u8.ToArray();
    private static readonly byte[] SumName = "Sum\0"u8.ToArray();

    private LuaState _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        RawFunctions.State = _lua;
        _lua.Bind(typeof(BenchMath));
        _lua.Bind(typeof(BenchUnit));
        // DoString only yields the wrapping function; the Call below runs the body and defines the
        // bench_ globals.
        var f = _lua.DoString("return function(...) " + Scripts + " end", "bench.lua")[0] as Scripting.Handles.LuaFunction;
        f!.Call(N);
        _lua.SetGlobal("unit", new BenchUnit());

        // The raw peers: a table of C functions at the bound members' depth (XvGame.Raw beside XvGame.BenchMath),
        // and a unit userdata whose __index is one C function; the keys they read are interned like the binder's.
        var L = _lua.L;
        RawFunctions.InternKeys(L);
        lua_pushvalue(L, GlobalsIndex);
        // XvGame must already exist here, which the Bind calls above see to. The stack is now
        // globals, XvGame; the new table goes on top, and each RawSetField at -2 stores the top
        // value in the table under it.
        RawGetField(L, -1, "XvGame");
        lua_createtable(L, 0, 2);
        lua_pushcclosure(L, RawFunctions.AddPointer, 0);
        RawSetField(L, -2, "Add");
        lua_pushcclosure(L, RawFunctions.LengthPointer, 0);
        RawSetField(L, -2, "Length");
        RawSetField(L, -2, "Raw");
        lua_settop(L, 0);
        // A second unit, because the code below replaces this userdata's metatable. Doing that to
        // "unit" would send the binder's property benchmark through the raw function too.
        _lua.SetGlobal("rawunit", new BenchUnit());
        lua_pushvalue(L, GlobalsIndex);
        RawGetField(L, -1, "rawunit");
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, RawFunctions.ValuePointer, 0);
        RawSetField(L, -2, "__index");
        lua_setmetatable(L, -2);
        lua_settop(L, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>
    /// The loop adds 1 to s 1000 times and returns 1000; an invocation of 50 µs is reported as 50
    /// ns per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "a) static method, binder")]
    public double StaticBinder() => _lua.Invoke<double>("bench_static");

    [Benchmark(OperationsPerInvoke = N, Description = "a) static method, raw C function")]
    public double StaticRaw() => _lua.Invoke<double>("bench_static_raw");

    [Benchmark(OperationsPerInvoke = N, Description = "b) instance property, binder")]
    public double PropertyBinder() => _lua.Invoke<double>("bench_property");

    [Benchmark(OperationsPerInvoke = N, Description = "b) instance property, raw C function")]
    public double PropertyRaw() => _lua.Invoke<double>("bench_property_raw");

    /// <summary>
    /// One host call per invocation, so there is no OperationsPerInvoke here.
    /// </summary>
    [Benchmark(Description = "c) host calls Bench.Sum(a, b), binder")]
    public void CallByNameBinder() => _lua.Call("Bench.Sum", 1.0, 2.0);

    [Benchmark(Description = "c) host calls Bench.Sum(a, b), raw C API")]
    public unsafe void CallByNameRaw()
    {
        var L = _lua.L;
        // Pinned so the garbage collector cannot move the names while native code reads them.
        fixed (byte* bench = BenchName, sum = SumName)
        {
            lua_getfield(L, GlobalsIndex, bench);
            lua_getfield(L, -1, sum);
        }
        lua_pushnumber(L, 1.0);
        lua_pushnumber(L, 2.0);
        // Two arguments and no results: the call takes the function and its arguments off the
        // stack but leaves the Bench table. Without the settop below, the stack would grow by a
        // slot per call.
        lua_pcall(L, 2, 0, 0);
        lua_settop(L, 0);
    }

    [Benchmark(OperationsPerInvoke = N, Description = "d) table {x,y,z} to Vector3, binder")]
    public double VectorBinder() => _lua.Invoke<double>("bench_vector");

    [Benchmark(OperationsPerInvoke = N, Description = "d) table {x,y,z} to Vector3, raw C function")]
    public double VectorRaw() => _lua.Invoke<double>("bench_vector_raw");
}
