/*
 * Turns the value at a Lua stack index into a host value, or throws with the argument's position
 * and the type found. Most readers switch on lua_type, where a missing argument is -1 and nil is
 * 0, so the test t <= TNil covers both. Nullable, Array and List pass their contents to
 * LuaValue<T>, and table-shaped values go through CheckTable and Field. Code that pushes while
 * reading first makes a negative index absolute and pops what it pushed, also on failure. Errors
 * about a value's type are built by Bad, those about its size by OutOfRange.
 */
using System.Numerics;
using Engine.Core;
using Scripting.Handles;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Reads of script values as host values. Each throws <see cref="LuaArgumentException"/> on a value it
/// cannot take; the calling member reports that to the script with its own name.
/// </summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public static unsafe class LuaReaders
{
    public static double Number(IntPtr L, int idx)
    {
        // lua_tonumber returns 0 for what it cannot convert, so the type is looked up only when
        // the result is 0. Other numbers, and numeric text such as "5", cost a single call.
        var d = lua_tonumber(L, idx);
        if (d == 0 && lua_type(L, idx) != TNumber) return NumberSlow(L, idx);
        return d;
    }

    private static double NumberSlow(IntPtr L, int idx)
    {
        // Reached by a zero result from a non-number. The text "0" is a true zero and parses;
        // "abc", nil and tables end in the error.
        if (lua_type(L, idx) == TString && double.TryParse(LuaApi.ToString(L, idx), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var v))
            return v;
        throw Bad(L, idx, "number");
    }

    // Integer arguments: a number outside the type's range (or not a number at all, NaN) is refused with the
    // argument's place rather than wrapped, saturated or left to fail as an overflow in the member. Fractions
    // are cut towards zero, as a cast does. The bounds are the nearest numbers outside the range.
    public static int Int32(IntPtr L, int idx) => (int)InRange(L, idx, -2147483649.0, 2147483648.0, "int");

    /// <summary>
    /// Near this size neighbouring doubles below the minimum lie 2048 apart, so the lower bound is
    /// -2^63 - 2048. Writing the minimum less 1 would round to -2^63 and refuse the smallest long
    /// itself.
    /// </summary>
    public static long Int64(IntPtr L, int idx) => (long)InRange(L, idx, -9223372036854777856.0, 9223372036854775808.0, "long");

    public static short Int16(IntPtr L, int idx) => (short)InRange(L, idx, -32769.0, 32768.0, "short");

    public static sbyte SByte(IntPtr L, int idx) => (sbyte)InRange(L, idx, -129.0, 128.0, "sbyte");

    /// <summary>
    /// With -1 as the open lower bound, -0.5 passes and is cut to 0, and 255.9 becomes 255, while
    /// -1 and 256 are refused.
    /// </summary>
    public static byte Byte(IntPtr L, int idx) => (byte)InRange(L, idx, -1.0, 256.0, "byte");

    public static ushort UInt16(IntPtr L, int idx) => (ushort)InRange(L, idx, -1.0, 65536.0, "ushort");

    public static char Char(IntPtr L, int idx) => (char)InRange(L, idx, -1.0, 65536.0, "char");

    public static uint UInt32(IntPtr L, int idx) => (uint)InRange(L, idx, -1.0, 4294967296.0, "uint");

    public static ulong UInt64(IntPtr L, int idx) => (ulong)InRange(L, idx, -1.0, 18446744073709551616.0, "ulong");

    /// <summary>
    /// The bounds lie a little inside decimal's real limits of about 7.92e28, so the cast cannot
    /// overflow. Fractions survive here, unlike in the integer readers.
    /// </summary>
    public static decimal Decimal(IntPtr L, int idx) => (decimal)InRange(L, idx, -7.9e28, 7.9e28, "decimal");

    /// <summary>An int argument already read as a number (the generated entries' flat path).</summary>
    public static int ToInt32(double d, int idx) => (int)InRange(d, idx, -2147483649.0, 2147483648.0, "int");

    public static long ToInt64(double d, int idx) => (long)InRange(d, idx, -9223372036854777856.0, 9223372036854775808.0, "long");

    private static double InRange(IntPtr L, int idx, double below, double above, string type)
    {
        var d = Number(L, idx);
        // Both comparisons are false for NaN, so it takes the throwing branch without a test of
        // its own.
        return d > below && d < above ? d : throw OutOfRange(L, idx, type, d);
    }

    private static double InRange(double d, int idx, double below, double above, string type) =>
        d > below && d < above ? d : throw OutOfRange(idx, type, d);

    private static LuaArgumentException OutOfRange(IntPtr L, int idx, string type, double got) =>
        OutOfRange(idx < 0 ? lua_gettop(L) + idx + 1 : idx, type, got);

    private static LuaArgumentException OutOfRange(int idx, string type, double got) =>
        new($"bad argument #{idx} ({type} expected, got {Shown(got)}, out of its range)");

    // As the scripts print numbers that are not finite.
    private static string Shown(double d) => double.IsNaN(d) ? "nan"
        : double.IsInfinity(d) ? (d > 0 ? "inf" : "-inf")
        : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Does not follow Lua's truth rules: 1 or "yes" is an error. Only nil and a missing argument
    /// are taken as false.
    /// </summary>
    public static bool Boolean(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == TBoolean) return lua_toboolean(L, idx) != 0;
        if (t <= TNil) return false;
        throw Bad(L, idx, "boolean");
    }

    public static string? String(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        // Numbers are accepted as text, as Lua's own string functions do. Bytes below does not do
        // this and takes strings only.
        if (t == TString || t == TNumber) return LuaApi.ToString(L, idx);
        if (t <= TNil) return null;
        throw Bad(L, idx, "string");
    }

    public static byte[]? Bytes(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == TString) return ToBytes(L, idx);
        if (t <= TNil) return null;
        throw Bad(L, idx, "string");
    }

    /// <summary>A bound class passed as its class table (GameProcedure.ChangeTo(BattleProcedure, ...)).</summary>
    public static Type? ClassType(LuaState state, IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= TNil) return null;
        return state.Classes.ClassOfTable(L, idx) ?? throw Bad(L, idx, "bound class");
    }

    public static LuaByteBuffer? ByteBuffer(IntPtr L, int idx) => Bytes(L, idx) is { } b ? new LuaByteBuffer(b) : null;

    public static IntPtr Pointer(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        // For a full userdata this is the address of Lua's own memory block, valid only as long as
        // Lua keeps that userdata alive.
        if (t == TLightUserdata || t == TUserdata) return (IntPtr)lua_touserdata(L, idx);
        if (t <= TNil) return IntPtr.Zero;
        throw Bad(L, idx, "userdata");
    }

    public static Vector2 Vector2(LuaState s, IntPtr L, int idx)
    {
        // Nil is refused here, unlike in the reference type readers, since a vector has no null to
        // stand for it. Any table will do, and absent fields count as 0.
        CheckTable(L, idx, "Vector2");
        return new Vector2(Field(s, L, idx, LuaKey.X, 0), Field(s, L, idx, LuaKey.Y, 0));
    }

    public static Vector3 Vector3(LuaState s, IntPtr L, int idx)
    {
        CheckTable(L, idx, "Vector3");
        return new Vector3(Field(s, L, idx, LuaKey.X, 0), Field(s, L, idx, LuaKey.Y, 0), Field(s, L, idx, LuaKey.Z, 0));
    }

    public static Vector4 Vector4(LuaState s, IntPtr L, int idx)
    {
        CheckTable(L, idx, "Vector4");
        return new Vector4(Field(s, L, idx, LuaKey.X, 0), Field(s, L, idx, LuaKey.Y, 0), Field(s, L, idx, LuaKey.Z, 0), Field(s, L, idx, LuaKey.W, 0));
    }

    public static Quaternion Quaternion(LuaState s, IntPtr L, int idx)
    {
        CheckTable(L, idx, "Quaternion");
        // W alone defaults to 1, so an empty table reads as the identity rotation and not as an
        // all-zero quaternion.
        return new Quaternion(Field(s, L, idx, LuaKey.X, 0), Field(s, L, idx, LuaKey.Y, 0), Field(s, L, idx, LuaKey.Z, 0), Field(s, L, idx, LuaKey.W, 1));
    }

    public static Color Color(LuaState s, IntPtr L, int idx)
    {
        CheckTable(L, idx, "Color");
        // Alpha defaults to 1, so a table giving only r, g and b is fully opaque.
        return new Color(Field(s, L, idx, LuaKey.R, 0), Field(s, L, idx, LuaKey.G, 0), Field(s, L, idx, LuaKey.B, 0), Field(s, L, idx, LuaKey.A, 1));
    }

    public static Rect Rect(LuaState s, IntPtr L, int idx)
    {
        CheckTable(L, idx, "Rect");
        return new Rect(Field(s, L, idx, LuaKey.X, 0), Field(s, L, idx, LuaKey.Y, 0), Field(s, L, idx, LuaKey.Width, 0), Field(s, L, idx, LuaKey.Height, 0));
    }

    public static LuaTable? Table(LuaState state, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        // The handle is built on a reference rather than the stack index, which means nothing once
        // the call has returned. No table contents are copied.
        if (t == TTable) return new LuaTable(state, state.RefValue(L, idx));
        if (t <= TNil) return null;
        throw Bad(L, idx, "table");
    }

    public static LuaFunction? Function(LuaState state, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == TFunction) return new LuaFunction(state, state.RefValue(L, idx));
        if (t <= TNil) return null;
        throw Bad(L, idx, "function");
    }

    public static D? Delegate<D>(LuaState state, IntPtr L, int idx) where D : Delegate
    {
        var t = lua_type(L, idx);
        // A script function is wrapped to match D's signature. A host delegate that travelled
        // through Lua as userdata is handed back as the same object further down.
        if (t == TFunction) return DelegateFactory.Create<D>(new LuaFunction(state, state.RefValue(L, idx)));
        if (t <= TNil) return null;
        if (state.Objects.Get(L, idx) is D d) return d;
        throw Bad(L, idx, "function");
    }

    /// <summary>A host object argument; nil gives null.</summary>
    public static T? Object<T>(LuaState state, IntPtr L, int idx) where T : class
    {
        var t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (state.Objects.Get(L, idx) is T obj) return obj;
        throw Bad(L, idx, LuaNames.Of(typeof(T)));
    }

    /// <summary>A host object argument declared non-nullable: nil is an error.</summary>
    public static T RequiredObject<T>(LuaState state, IntPtr L, int idx) where T : class
    {
        // Has no nil branch that returns null, so whatever does not yield a T ends in the error.
        if (state.Objects.Get(L, idx) is T obj) return obj;
        throw Bad(L, idx, LuaNames.Of(typeof(T)));
    }

    /// <summary>
    /// A value stored into a field or property that does not take nil: nil is refused there, so that no later
    /// call of the object meets a null it never allowed.
    /// </summary>
    public static T NotNil<T>(T? value, IntPtr L, int idx) where T : class => value ?? throw Bad(L, idx, LuaNames.Of(typeof(T)));

    /// <summary>The object a method is called on; nil or another kind of value is an error.</summary>
    public static T Self<T>(LuaState state, IntPtr L, int idx)
    {
        if (state.Objects.Get(L, idx) is T obj) return obj;
        var t = lua_type(L, idx);
        // Nil gets its own message because calling obj.Method() with a dot passes no object, and
        // the hint about ':' tells the script writer so.
        throw new LuaArgumentException(t <= TNil
            ? $"called on nil; a {LuaNames.Of(typeof(T))} object was expected (use ':' to call instance members)"
            : $"called on a {Describe(state, L, idx)}; a {LuaNames.Of(typeof(T))} object was expected");
    }

    /// <summary>A host value type without a table form, carried as a boxed copy in a userdata.</summary>
    public static T Struct<T>(LuaState state, IntPtr L, int idx) where T : struct
    {
        // Unboxing copies, so changes a member makes to the result do not reach the userdata. Nil
        // gives a zeroed struct.
        if (state.Objects.Get(L, idx) is T v) return v;
        if (lua_type(L, idx) <= TNil) return default;
        throw Bad(L, idx, LuaNames.Of(typeof(T)));
    }

    public static T? Nullable<T>(LuaState state, IntPtr L, int idx) where T : struct =>
        lua_type(L, idx) <= TNil ? null : LuaValue<T>.Read(state, L, idx);

    public static T[]? Array<T>(LuaState state, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t <= TNil) return null;
        if (t != TTable) throw Bad(L, idx, "table");
        // Each rawgeti below pushes an element, which would make a negative index point at
        // something else.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        // The length is Lua's border, so for a table with holes it may stop at any one of them.
        var n = (int)lua_objlen(L, idx);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                result[i] = LuaValue<T>.Read(state, L, -1);
            }
            finally
            {
                // Pops the element even when its reader throws, which keeps the stack level and
                // stops long arrays from filling it.
                lua_settop(L, -2);
            }
        }
        return result;
    }

    /// <summary>
    /// The list holds a copy of the elements; adding to it does not change the script's table.
    /// </summary>
    public static List<T>? List<T>(LuaState state, IntPtr L, int idx) => Array<T>(state, L, idx) is { } a ? new List<T>(a) : null;

    /// <summary>Any script value as its natural host form.</summary>
    public static object? Dynamic(LuaState state, IntPtr L, int idx)
    {
        // Numbers come back as double even when whole, so a caller that wants an int must convert.
        // Kinds not listed, such as coroutines, give null just as nil does.
        switch (lua_type(L, idx))
        {
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber: return lua_tonumber(L, idx);
            case TString: return LuaApi.ToString(L, idx);
            case TTable: return new LuaTable(state, state.RefValue(L, idx));
            case TFunction: return new LuaFunction(state, state.RefValue(L, idx));
            case TLightUserdata: return (IntPtr)lua_touserdata(L, idx);
            case TUserdata: return state.Objects.Get(L, idx);
            default: return null;
        }
    }

    public static string Describe(LuaState state, IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        // Names a host object by its class, where Bad, having no state to look it up with, can
        // only say userdata.
        if (t == TUserdata && state.Objects.Get(L, idx) is { } o) return LuaNames.Of(o.GetType());
        return TypeName(t);
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it can stand in a throw
    /// expression after ??.
    /// </summary>
    internal static LuaArgumentException Bad(IntPtr L, int idx, string expected)
    {
        var shown = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
        var got = lua_type(L, idx);
        return LuaArgumentException.Bad(shown, expected, TypeName(got));
    }

    private static void CheckTable(IntPtr L, int idx, string what)
    {
        if (lua_type(L, idx) != TTable) throw Bad(L, idx, what + " table");
    }

    private static float Field(LuaState s, IntPtr L, int idx, LuaKey key, float missing)
    {
        // Must come before the push: with the key on top, -1 would mean the key and no longer the
        // table.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        s.PushKey(L, key);
        // Swaps the key for its value. Being raw, it ignores metatables, so a field supplied
        // through __index counts as missing.
        lua_rawget(L, idx);
        var t = lua_type(L, -1);
        var v = t == TNumber ? (float)lua_tonumber(L, -1) : missing;
        // Popped before the check that may throw, so the stack is level either way.
        lua_settop(L, -2);
        // Only nil takes the default; a text such as "5" is an error, named in lower case as
        // scripts write it: Width appears as 'width'.
        if (t != TNumber && t != TNil) throw new LuaArgumentException($"field '{key.ToString().ToLowerInvariant()}' must be a number, got {TypeName(t)}");
        return v;
    }
}
