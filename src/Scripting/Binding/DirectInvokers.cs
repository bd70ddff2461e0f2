/*
 * Carries a script call into a bound method: the arguments are read off the Lua stack as typed
 * values, the method is called, and its result, if it has one, is pushed back.
 * `DirectCompiler.TryCompile` finds an invoker class by name and generic arity, closes it over the
 * method's own types, constructs it and binds its `Call` as a `LuaCall`. Class names, type
 * parameter order and constructor signatures are therefore a contract matched only at run time.
 * Static invokers read arguments from slot 1; instance ones take the object from slot 1 and
 * arguments from slot 2. `Call` returns how many results it pushed.
 */
using System.Runtime.CompilerServices;
using Scripting.Native;

namespace Scripting.Binding;

// The direct invokers: members whose parameters are numbers, booleans or texts call their method through a
// typed delegate made once from it, in ordinary (tiered, inlining) code; every other member runs a compiled
// expression. One family of small generic types, kept in one file because they differ only in arity.

/// <summary>Typed reads and pushes that the JIT specialises per value type.</summary>
internal static class Direct
{
    /// <summary>
    /// `TryCompile` tests parameters with this but not the return type. A type added here also
    /// needs its own branch in `Read`, or it would fall through to the string cast and throw.
    /// </summary>
    public static bool Supports(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(string);

    /// <summary>
    /// For a value type the JIT knows each `typeof` comparison while compiling, so one branch
    /// remains and `Unsafe.As` reinterprets the local without boxing. Each branch must reinterpret
    /// exactly the type it tested, since nothing checks the size.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(double)) { var v = LuaReaders.Number(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)LuaReaders.Number(L, i); return Unsafe.As<float, T>(ref v); }
        // The cast drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2.
        if (typeof(T) == typeof(int)) { var v = (int)LuaReaders.Number(L, i); return Unsafe.As<int, T>(ref v); }
        // The value passes through a double, which holds consecutive integers only up to 2^53, so
        // 9007199254740993 arrives as 9007199254740992.
        if (typeof(T) == typeof(long)) { var v = (long)LuaReaders.Number(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = LuaReaders.Boolean(L, i); return Unsafe.As<bool, T>(ref v); }
        // Strings end here; the null-forgiving mark only quiets the compiler, so a null text
        // reaches the method as null.
        return (T)(object)LuaReaders.String(L, i)!;
    }

    /// <summary>The object a member is called on; the exact class is checked without a generic type test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TSelf Self<TSelf>(LuaState s, IntPtr L, Type exact) where TSelf : class
    {
        var o = s.Objects.Get(L, 1);
        // `Unsafe.As` checks nothing, so the type equality before it is what makes it valid. An
        // empty lookup or an instance of a derived class, as when an inherited method is called,
        // goes through `LuaReaders.Self` instead.
        return o is not null && o.GetType() == exact ? Unsafe.As<TSelf>(o) : LuaReaders.Self<TSelf>(s, L, 1);
    }

    /// <summary>
    /// The last branch takes strings and also other return types, because `TryCompile` does not
    /// limit results to the types in `Supports`. Numbers are widened to double, so a long beyond
    /// 2^53 can lose its low digits.
    /// </summary>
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

/// <summary>
/// The result type is the last type argument and counts toward arity: a static method from int to
/// double is looked up as `StaticFunc` with arity 2, `T1` int and `R` double.
/// </summary>
internal sealed unsafe class StaticFunc<R>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        Direct.Push(s, L, ((delegate*<R>)f)());
        return 1;
    }
}

/// <summary>
/// The one invoker without type parameters: `TryCompile` looks it up by plain name and skips
/// `MakeGenericType`.
/// </summary>
internal sealed unsafe class StaticAction(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        ((delegate*<void>)f)();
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

/// <summary>
/// Has the same arity as `StaticFunc&lt;R&gt;`, which is why functions and actions need different
/// names.
/// </summary>
internal sealed unsafe class StaticAction<T1>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        ((delegate*<T1, void>)f)(Direct.Read<T1>(L, 1));
        return 0;
    }
}



internal sealed unsafe class StaticFunc<T1, T2, R>(IntPtr f)
{
    public int Call(LuaState s, IntPtr L)
    {
        // Arguments are evaluated left to right before the call, so a read that throws reports the
        // earliest bad argument and the method does not run.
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



/// <summary>
/// Four arguments is the widest form, matching `MaxArguments`; raising that constant needs wider
/// classes here too, or the lookup finds none and `TryCompile` returns null.
/// </summary>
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

/// <summary>An instance method: called through its function pointer when it cannot be overridden, else its open delegate.</summary>
internal sealed unsafe class InstanceFunc<TSelf, R>(Func<TSelf, R> f, IntPtr direct) where TSelf : class
{
    /// <summary>
    /// Kept in a field because code shared between reference types would otherwise look up
    /// `typeof(TSelf)` through the generic context on each call.
    /// </summary>
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        // A pointer call skips virtual dispatch, so `direct` is nonzero only for a method that is
        // non-virtual, final or declared on a sealed class. For other methods it is zero and the
        // delegate finds the override.
        Direct.Push(s, L, direct != 0 ? ((delegate*<TSelf, R>)direct)(self) : f(self));
        return 1;
    }
}

internal sealed unsafe class InstanceAction<TSelf>(Action<TSelf> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        if (direct != 0) ((delegate*<TSelf, void>)direct)(self);
        else f(self);
        return 0;
    }
}

/// <summary>An instance method: called through its function pointer when it cannot be overridden, else its open delegate.</summary>
internal sealed unsafe class InstanceFunc<TSelf, T1, R>(Func<TSelf, T1, R> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        // Slot 1 holds the object, so argument n is read from slot n + 1.
        var a1 = Direct.Read<T1>(L, 2);
        Direct.Push(s, L, direct != 0 ? ((delegate*<TSelf, T1, R>)direct)(self, a1) : f(self, a1));
        return 1;
    }
}

/// <summary>
/// For a void method taking a string on class C, the type arguments are C and string, and `f` is an
/// `Action&lt;C, string&gt;`.
/// </summary>
internal sealed unsafe class InstanceAction<TSelf, T1>(Action<TSelf, T1> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        var a1 = Direct.Read<T1>(L, 2);
        if (direct != 0) ((delegate*<TSelf, T1, void>)direct)(self, a1);
        else f(self, a1);
        return 0;
    }
}

/// <summary>An instance method: called through its function pointer when it cannot be overridden, else its open delegate.</summary>
internal sealed unsafe class InstanceFunc<TSelf, T1, T2, R>(Func<TSelf, T1, T2, R> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        // Reading into locals, after the object is resolved, lets both call paths share one set of
        // reads and makes a wrong object fail before a wrong argument.
        var a1 = Direct.Read<T1>(L, 2);
        var a2 = Direct.Read<T2>(L, 3);
        Direct.Push(s, L, direct != 0 ? ((delegate*<TSelf, T1, T2, R>)direct)(self, a1, a2) : f(self, a1, a2));
        return 1;
    }
}

internal sealed unsafe class InstanceAction<TSelf, T1, T2>(Action<TSelf, T1, T2> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        var a1 = Direct.Read<T1>(L, 2);
        var a2 = Direct.Read<T2>(L, 3);
        if (direct != 0) ((delegate*<TSelf, T1, T2, void>)direct)(self, a1, a2);
        else f(self, a1, a2);
        return 0;
    }
}

/// <summary>An instance method: called through its function pointer when it cannot be overridden, else its open delegate.</summary>
internal sealed unsafe class InstanceFunc<TSelf, T1, T2, T3, R>(Func<TSelf, T1, T2, T3, R> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        var a1 = Direct.Read<T1>(L, 2);
        var a2 = Direct.Read<T2>(L, 3);
        var a3 = Direct.Read<T3>(L, 4);
        Direct.Push(s, L, direct != 0 ? ((delegate*<TSelf, T1, T2, T3, R>)direct)(self, a1, a2, a3) : f(self, a1, a2, a3));
        return 1;
    }
}

internal sealed unsafe class InstanceAction<TSelf, T1, T2, T3>(Action<TSelf, T1, T2, T3> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        var a1 = Direct.Read<T1>(L, 2);
        var a2 = Direct.Read<T2>(L, 3);
        var a3 = Direct.Read<T3>(L, 4);
        if (direct != 0) ((delegate*<TSelf, T1, T2, T3, void>)direct)(self, a1, a2, a3);
        else f(self, a1, a2, a3);
        return 0;
    }
}

/// <summary>An instance method: called through its function pointer when it cannot be overridden, else its open delegate.</summary>
internal sealed unsafe class InstanceFunc<TSelf, T1, T2, T3, T4, R>(Func<TSelf, T1, T2, T3, T4, R> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        var a1 = Direct.Read<T1>(L, 2);
        var a2 = Direct.Read<T2>(L, 3);
        var a3 = Direct.Read<T3>(L, 4);
        var a4 = Direct.Read<T4>(L, 5);
        Direct.Push(s, L, direct != 0 ? ((delegate*<TSelf, T1, T2, T3, T4, R>)direct)(self, a1, a2, a3, a4) : f(self, a1, a2, a3, a4));
        return 1;
    }
}

/// <summary>
/// Four arguments plus the object give arity 5, the same as an `InstanceFunc` with three arguments
/// and a result; the name prefix tells them apart.
/// </summary>
internal sealed unsafe class InstanceAction<TSelf, T1, T2, T3, T4>(Action<TSelf, T1, T2, T3, T4> f, IntPtr direct) where TSelf : class
{
    private readonly Type _exact = typeof(TSelf);

    public int Call(LuaState s, IntPtr L)
    {
        var self = Direct.Self<TSelf>(s, L, _exact);
        var a1 = Direct.Read<T1>(L, 2);
        var a2 = Direct.Read<T2>(L, 3);
        var a3 = Direct.Read<T3>(L, 4);
        var a4 = Direct.Read<T4>(L, 5);
        if (direct != 0) ((delegate*<TSelf, T1, T2, T3, T4, void>)direct)(self, a1, a2, a3, a4);
        else f(self, a1, a2, a3, a4);
        return 0;
    }
}
