using Scripting.Binding;

namespace Scripting.Handles;

/// <summary>A script function; every call is a protected call whose failure throws <see cref="LuaScriptException"/>.</summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Prepares a call; push arguments on the frame, then Invoke and End it.</summary>
    public LuaCallFrame BeginCall() => LuaCallFrame.Begin(State, this);

    public void Call()
    {
        var f = BeginCall();
        try { f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1>(T1 a)
    {
        var f = BeginCall();
        try { f.Push(a); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        var f = BeginCall();
        try { f.Push(a); f.Push(b); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var f = BeginCall();
        try { f.Push(a); f.Push(b); f.Push(c); f.Invoke(0); }
        finally { f.End(); }
    }

    public R Invoke<R>()
    {
        var f = BeginCall();
        try { f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, R>(T1 a)
    {
        var f = BeginCall();
        try { f.Push(a); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, R>(T1 a, T2 b)
    {
        var f = BeginCall();
        try { f.Push(a); f.Push(b); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    /// <summary>Untyped call: arguments by their run-time types, every result in its natural host form.</summary>
    public object?[] Call(params object?[] args)
    {
        var f = BeginCall();
        try
        {
            foreach (var a in args) f.Push(a);
            var n = f.Invoke(Native.LuaApi.MultipleResults);
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = f.Result<object>(i);
            return results;
        }
        finally { f.End(); }
    }

    /// <summary>This function as a typed host delegate (it keeps this handle alive).</summary>
    public D ToDelegate<D>() where D : Delegate => DelegateFactory.Create<D>(this);
}
