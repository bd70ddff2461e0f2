using System.Linq.Expressions;
using Scripting.Native;

namespace Scripting.Binding;

public delegate T LuaReader<T>(LuaState state, IntPtr L, int index);

public delegate void LuaPusher<T>(LuaState state, IntPtr L, T value);

/// <summary>
/// The reader and pusher of one host type: written out for the common types (<see cref="KnownValues"/>),
/// compiled once per process for the rest.
/// </summary>
public static class LuaValue<T>
{
    private static readonly LuaReader<T> Reader = KnownValues.Reader<T>() ?? Build<LuaReader<T>>(
        (s, L, v) => LuaConvert.Read(typeof(T), s, L, v), typeof(int));

    private static readonly LuaPusher<T> Pusher = KnownValues.Pusher<T>() ?? Build<LuaPusher<T>>(
        (s, L, v) => LuaConvert.Push(typeof(T), s, L, v), typeof(T));

    public static T Read(LuaState state, IntPtr L, int index) => Reader(state, L, index);

    public static void Push(LuaState state, IntPtr L, T value) => Pusher(state, L, value);

    private static D Build<D>(Func<ParameterExpression, ParameterExpression, ParameterExpression, Expression> body, Type third)
    {
        var s = Expression.Parameter(typeof(LuaState), "state");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var v = Expression.Parameter(third, "v");
        return Expression.Lambda<D>(body(s, L, v), s, L, v).Compile();
    }
}
