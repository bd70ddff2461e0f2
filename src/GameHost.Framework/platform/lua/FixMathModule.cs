using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace GameHost.Framework.Platform.Lua;

/// <summary>
/// Module "fixmath" (open function <c>lua_openfixmath</c>): signed 64-bit fixed-point numbers with 32
/// fraction bits, for battle arithmetic that must give the same bits on every machine. Only integer
/// operations run on fixed values; doubles appear only when a script converts from or to a number.
/// <code>
/// local a = fixmath.new(1.5)          -- from a number (rounded to the nearest 2^-32, halves to even)
/// local b = fixmath.new(2)
/// local c = (a * b - a) / b + 1       -- + - * / with fixed values or numbers; unary minus
/// print(c &lt; b, c == fixmath.new(1.75)) -- comparisons between fixed values
/// fixmath.tonumber(c), tostring(c)    -- back to a number / a text
/// fixmath.sqrt(b), fixmath.abs(-a)
/// fixmath.raw(c), fixmath.fromraw("7516192768")  -- the exact 64-bit value as decimal text
/// </code>
/// Products round to nearest (halves up); quotients truncate toward zero; square roots are floored.
/// Division by zero, the square root of a negative value and a number outside the range are script
/// errors; results outside the range wrap around (two's complement), as integer arithmetic does.
/// </summary>
public static unsafe class FixMathModule
{
    private const string MetaKey = "fixmath.meta";
    private const double One = 4294967296.0;

    public static IntPtr OpenPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Open;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Open(IntPtr L)
    {
        try
        {
            if (!LuaCModule.PushModule(L,
                [
                    ("new", Fn(&New)), ("tonumber", Fn(&ToNumber)), ("tostring", Fn(&ToText)), ("raw", Fn(&Raw)),
                    ("fromraw", Fn(&FromRaw)), ("add", Fn(&Add)), ("sub", Fn(&Sub)), ("mul", Fn(&Mul)), ("div", Fn(&Div)),
                    ("unm", Fn(&Neg)), ("sqrt", Fn(&Sqrt)), ("abs", Fn(&Abs)), ("eq", Fn(&Eq)), ("lt", Fn(&Lt)), ("le", Fn(&Le)),
                ]))
                return LuaCModule.Fail(L, "fixmath: " + (LuaApi.ToString(L, -1) ?? "could not open"));
            var module = lua_gettop(L);

            // metatable of fixed values: operators are the wrapped module functions
            lua_createtable(L, 0, 10);
            foreach (var (meta, fn) in new[]
                     {
                         ("__add", "add"), ("__sub", "sub"), ("__mul", "mul"), ("__div", "div"), ("__unm", "unm"),
                         ("__eq", "eq"), ("__lt", "lt"), ("__le", "le"), ("__tostring", "tostring"),
                     })
            {
                RawGetField(L, module, fn);
                RawSetField(L, -2, meta);
            }
            PushString(L, "fixmath");
            RawSetField(L, -2, "__name");
            lua_pushvalue(L, module);
            RawSetField(L, -2, "__index");
            RawSetField(L, RegistryIndex, MetaKey);

            LuaCModule.Register(L, "fixmath");
            return 1;
        }
        catch (Exception e)
        {
            return LuaCModule.Fail(L, "fixmath: " + e.Message);
        }
    }

    private static IntPtr Fn(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    // ---- arithmetic on raw values (public for host code that shares the numbers) ----------------------

    public static long FromDouble(double d)
    {
        var scaled = Math.Round(d * One, MidpointRounding.ToEven);
        if (double.IsNaN(scaled) || scaled >= 9.2233720368547758E18 || scaled < -9.2233720368547758E18)
            throw new ArgumentOutOfRangeException(nameof(d), $"{d.ToString(CultureInfo.InvariantCulture)} is outside the fixed-point range");
        return (long)scaled;
    }

    public static double ToDouble(long raw) => raw / One;

    public static long Multiply(long a, long b) => (long)(((Int128)a * b + (1L << 31)) >> 32);

    public static long Divide(long a, long b)
    {
        if (b == 0) throw new DivideByZeroException("fixmath: division by zero");
        return (long)(((Int128)a << 32) / b);
    }

    public static long SquareRoot(long a)
    {
        if (a < 0) throw new ArgumentOutOfRangeException(nameof(a), "fixmath: square root of a negative value");
        var n = (UInt128)(ulong)a << 32;
        UInt128 root = 0, bit = (UInt128)1 << 126;
        while (bit > n) bit >>= 2;
        while (bit != 0)
        {
            if (n >= root + bit)
            {
                n -= root + bit;
                root = (root >> 1) + bit;
            }
            else root >>= 1;
            bit >>= 2;
        }
        return (long)root;
    }

    // ---- Lua functions -----------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L) => Guard(L, () => Push(L, Arg(L, 1)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToNumber(IntPtr L) => Guard(L, () => lua_pushnumber(L, ToDouble(Arg(L, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToText(IntPtr L) => Guard(L, () => PushString(L, ToDouble(Arg(L, 1)).ToString("R", CultureInfo.InvariantCulture)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Raw(IntPtr L) => Guard(L, () => PushString(L, Arg(L, 1).ToString(CultureInfo.InvariantCulture)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromRaw(IntPtr L) => Guard(L, () =>
    {
        var text = LuaApi.ToString(L, 1);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var raw))
            throw new ArgumentException($"fixmath.fromraw: '{text}' is not a 64-bit integer text");
        Push(L, raw);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L) => Guard(L, () => Push(L, unchecked(Arg(L, 1) + Arg(L, 2))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sub(IntPtr L) => Guard(L, () => Push(L, unchecked(Arg(L, 1) - Arg(L, 2))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mul(IntPtr L) => Guard(L, () => Push(L, Multiply(Arg(L, 1), Arg(L, 2))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Div(IntPtr L) => Guard(L, () => Push(L, Divide(Arg(L, 1), Arg(L, 2))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Neg(IntPtr L) => Guard(L, () => Push(L, unchecked(-Arg(L, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sqrt(IntPtr L) => Guard(L, () => Push(L, SquareRoot(Arg(L, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Abs(IntPtr L) => Guard(L, () =>
    {
        var v = Arg(L, 1);
        Push(L, v < 0 ? unchecked(-v) : v);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr L) => Guard(L, () => lua_pushboolean(L, Arg(L, 1) == Arg(L, 2) ? 1 : 0));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lt(IntPtr L) => Guard(L, () => lua_pushboolean(L, Arg(L, 1) < Arg(L, 2) ? 1 : 0));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Le(IntPtr L) => Guard(L, () => lua_pushboolean(L, Arg(L, 1) <= Arg(L, 2) ? 1 : 0));

    /// <summary>Every function pushes exactly one result; a failure becomes (ERR, message) for the wrapper.</summary>
    private static int Guard(IntPtr L, Action body)
    {
        try
        {
            body();
            return 1;
        }
        catch (Exception e)
        {
            return LuaCModule.Fail(L, e.Message.StartsWith("fixmath", StringComparison.Ordinal) ? e.Message : "fixmath: " + e.Message);
        }
    }

    /// <summary>A fixed value or a number (converted) at idx.</summary>
    private static long Arg(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == TNumber) return FromDouble(lua_tonumber(L, idx));
        if (t == TUserdata && IsFixed(L, idx)) return *(long*)lua_touserdata(L, idx);
        throw new ArgumentException($"fixmath: bad argument #{idx} (fixed or number expected, got {TypeName(t)})");
    }

    private static bool IsFixed(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        RawGetField(L, RegistryIndex, MetaKey);
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    private static void Push(IntPtr L, long raw)
    {
        *(long*)lua_newuserdata(L, sizeof(long)) = raw;
        RawGetField(L, RegistryIndex, MetaKey);
        lua_setmetatable(L, -2);
    }
}
