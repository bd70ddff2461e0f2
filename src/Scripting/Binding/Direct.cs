using System.Runtime.CompilerServices;
using Scripting.Native;

namespace Scripting.Binding;

/// <summary>
/// Typed reads and pushes that the JIT specialises per value type, for the direct invokers: members whose
/// parameters are numbers, booleans or texts call their method through a typed delegate made once from it
/// (the invoker family, one per argument count, is written by the binder's generator into this assembly).
/// </summary>
internal static class Direct
{
    public static bool Supports(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(string);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(double)) { var v = LuaReaders.Number(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)LuaReaders.Number(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = LuaReaders.Int32(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = LuaReaders.Int64(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = LuaReaders.Boolean(L, i); return Unsafe.As<bool, T>(ref v); }
        return (T)(object)LuaReaders.String(L, i)!;
    }

    /// <summary>The object a member is called on; the exact class is checked without a generic type test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TSelf Self<TSelf>(LuaState s, IntPtr L, Type exact) where TSelf : class
    {
        var o = s.Objects.Get(L, 1);
        return o is not null && o.GetType() == exact ? Unsafe.As<TSelf>(o) : LuaReaders.Self<TSelf>(s, L, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T v)
    {
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushnumber(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushnumber(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else LuaValue<T>.Push(s, L, v);
    }
}
