using System.Runtime.CompilerServices;
using Scripting.Native;

namespace Scripting.Binding;

// The direct invokers: members whose parameters are numbers, booleans or texts call their method through a
// typed delegate made once from it, in ordinary (tiered, inlining) code; every other member runs a compiled
// expression. One family of small generic types, kept in one file because they differ only in arity.

/// <summary>Typed reads and pushes that the JIT specialises per value type.</summary>
internal static class Direct
{
    public static bool Supports(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(string);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(double)) { var v = LuaReaders.Number(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)LuaReaders.Number(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)LuaReaders.Number(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)LuaReaders.Number(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = LuaReaders.Boolean(L, i); return Unsafe.As<bool, T>(ref v); }
        return (T)(object)LuaReaders.String(L, i)!;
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

internal sealed unsafe class StaticFunc<R>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, ((delegate*<R>)f)());
        return 1;
    }
}

internal sealed unsafe class StaticAction(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        ((delegate*<void>)f)();
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, R>(Func<TSelf, R> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, f(LuaReaders.Self<TSelf>(s, L, 1)));
        return 1;
    }
}

internal sealed class InstanceAction<TSelf>(Action<TSelf> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        f(LuaReaders.Self<TSelf>(s, L, 1));
        return 0;
    }
}

internal sealed unsafe class StaticFunc<T1, R>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, ((delegate*<T1, R>)f)(Direct.Read<T1>(L, 1)));
        return 1;
    }
}

internal sealed unsafe class StaticAction<T1>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        ((delegate*<T1, void>)f)(Direct.Read<T1>(L, 1));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, R>(Func<TSelf, T1, R> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2)));
        return 1;
    }
}

internal sealed class InstanceAction<TSelf, T1>(Action<TSelf, T1> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2));
        return 0;
    }
}

internal sealed unsafe class StaticFunc<T1, T2, R>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, ((delegate*<T1, T2, R>)f)(Direct.Read<T1>(L, 1), Direct.Read<T2>(L, 2)));
        return 1;
    }
}

internal sealed unsafe class StaticAction<T1, T2>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        ((delegate*<T1, T2, void>)f)(Direct.Read<T1>(L, 1), Direct.Read<T2>(L, 2));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, R>(Func<TSelf, T1, T2, R> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2), Direct.Read<T2>(L, 3)));
        return 1;
    }
}

internal sealed class InstanceAction<TSelf, T1, T2>(Action<TSelf, T1, T2> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2), Direct.Read<T2>(L, 3));
        return 0;
    }
}

internal sealed unsafe class StaticFunc<T1, T2, T3, R>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, ((delegate*<T1, T2, T3, R>)f)(Direct.Read<T1>(L, 1), Direct.Read<T2>(L, 2), Direct.Read<T3>(L, 3)));
        return 1;
    }
}

internal sealed unsafe class StaticAction<T1, T2, T3>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        ((delegate*<T1, T2, T3, void>)f)(Direct.Read<T1>(L, 1), Direct.Read<T2>(L, 2), Direct.Read<T3>(L, 3));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, T3, R>(Func<TSelf, T1, T2, T3, R> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2), Direct.Read<T2>(L, 3), Direct.Read<T3>(L, 4)));
        return 1;
    }
}

internal sealed class InstanceAction<TSelf, T1, T2, T3>(Action<TSelf, T1, T2, T3> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2), Direct.Read<T2>(L, 3), Direct.Read<T3>(L, 4));
        return 0;
    }
}

internal sealed unsafe class StaticFunc<T1, T2, T3, T4, R>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, ((delegate*<T1, T2, T3, T4, R>)f)(Direct.Read<T1>(L, 1), Direct.Read<T2>(L, 2), Direct.Read<T3>(L, 3), Direct.Read<T4>(L, 4)));
        return 1;
    }
}

internal sealed unsafe class StaticAction<T1, T2, T3, T4>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        ((delegate*<T1, T2, T3, T4, void>)f)(Direct.Read<T1>(L, 1), Direct.Read<T2>(L, 2), Direct.Read<T3>(L, 3), Direct.Read<T4>(L, 4));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, T3, T4, R>(Func<TSelf, T1, T2, T3, T4, R> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2), Direct.Read<T2>(L, 3), Direct.Read<T3>(L, 4), Direct.Read<T4>(L, 5)));
        return 1;
    }
}

internal sealed class InstanceAction<TSelf, T1, T2, T3, T4>(Action<TSelf, T1, T2, T3, T4> f)
{
    public int Call(LuaState s, IntPtr L)
    {
        f(LuaReaders.Self<TSelf>(s, L, 1), Direct.Read<T1>(L, 2), Direct.Read<T2>(L, 3), Direct.Read<T3>(L, 4), Direct.Read<T4>(L, 5));
        return 0;
    }
}
