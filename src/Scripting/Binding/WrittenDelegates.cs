using System.Reflection;
using Scripting.Handles;

namespace Scripting.Binding;

/// <summary>
/// The bodies of the common delegate types over a script function, written out (the same calls the
/// compiled body makes: begin the call, push the arguments, invoke, read the result, end the call), so that
/// the first button or event handler a script hands over compiles no expression. A delegate whose state has
/// closed (a restart ended it) does nothing and returns the default: the host's lists may still hold it.
/// </summary>
internal static class WrittenDelegates
{
    private const BindingFlags Static = BindingFlags.NonPublic | BindingFlags.Static;

    /// <summary>The maker of a delegate of this type, or null when it has no written body.</summary>
    public static Func<LuaFunction, Delegate>? Find(Type delegateType)
    {
        if (delegateType == typeof(Action)) return MakeAction;
        if (!delegateType.IsGenericType) return null;
        var definition = delegateType.GetGenericTypeDefinition();
        var name = definition == typeof(Action<>) ? nameof(MakeAction1)
            : definition == typeof(Action<,>) ? nameof(MakeAction2)
            : definition == typeof(Func<>) ? nameof(MakeFunc0)
            : definition == typeof(Func<,>) ? nameof(MakeFunc1)
            : null;
        if (name is null) return null;
        var maker = typeof(WrittenDelegates).GetMethod(name, Static)!.MakeGenericMethod(delegateType.GetGenericArguments());
        return maker.CreateDelegate<Func<LuaFunction, Delegate>>();
    }

    private static Delegate MakeAction(LuaFunction fn) => () =>
    {
        if (fn.State.IsClosed) return;
        var frame = fn.BeginCall();
        try
        {
            frame.Invoke(0);
        }
        finally
        {
            frame.End();
        }
    };

    private static Delegate MakeAction1<T>(LuaFunction fn) => (Action<T>)(a =>
    {
        if (fn.State.IsClosed) return;
        var frame = fn.BeginCall();
        try
        {
            frame.Push(a);
            frame.Invoke(0);
        }
        finally
        {
            frame.End();
        }
    });

    private static Delegate MakeAction2<T1, T2>(LuaFunction fn) => (Action<T1, T2>)((a, b) =>
    {
        if (fn.State.IsClosed) return;
        var frame = fn.BeginCall();
        try
        {
            frame.Push(a);
            frame.Push(b);
            frame.Invoke(0);
        }
        finally
        {
            frame.End();
        }
    });

    private static Delegate MakeFunc0<R>(LuaFunction fn) => (Func<R>)(() =>
    {
        if (fn.State.IsClosed) return default!;
        var frame = fn.BeginCall();
        try
        {
            frame.Invoke(1);
            return frame.Result<R>(0);
        }
        finally
        {
            frame.End();
        }
    });

    private static Delegate MakeFunc1<T, R>(LuaFunction fn) => (Func<T, R>)(a =>
    {
        if (fn.State.IsClosed) return default!;
        var frame = fn.BeginCall();
        try
        {
            frame.Push(a);
            frame.Invoke(1);
            return frame.Result<R>(0);
        }
        finally
        {
            frame.End();
        }
    });
}
