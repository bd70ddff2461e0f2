using System.Numerics;
using Scripting;

namespace Bench.Lua;

/// <summary>The bound members measured (our binder); the NLua peer calls the same shapes.</summary>
[LuaBind("XvGame")]
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;

    public static double Length(Vector3 v) => v.Length();
}

[LuaBind("XvGame")]
public sealed class BenchUnit
{
    public double Value { get; set; } = 1.5;
}
