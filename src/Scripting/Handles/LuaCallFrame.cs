using System.Runtime.CompilerServices;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting.Handles;

/// <summary>
/// One protected call from the host, on the state's main thread: the error handler and the function are
/// pushed at Begin, arguments by Push, Invoke runs it, End restores the stack whatever happened.
/// </summary>
public struct LuaCallFrame
{
    private readonly int _base;
    // the function's slot: the error handler sits at _base + 1, the tables of a dotted name may lie between
    private readonly int _function;
    private int _args;

    private LuaCallFrame(LuaState state, int @base, int function, bool valid)
    {
        State = state;
        L = state.L;
        _base = @base;
        _function = function;
        IsValid = valid;
    }

    public LuaState State { get; }

    public IntPtr L { get; }

    /// <summary>False when the function was not found; Push, Invoke and Result then do nothing.</summary>
    public bool IsValid { get; }

    internal static LuaCallFrame Begin(LuaState state, LuaHandle fn)
    {
        var L = state.EnterCall();
        var top = lua_gettop(L);
        state.PushTraceback(L);
        fn.Push(state, L);
        return new LuaCallFrame(state, top, top + 2, true);
    }

    internal static LuaCallFrame Begin(LuaState state, string dottedName)
    {
        var L = state.EnterCall();
        var top = lua_gettop(L);
        state.PushTraceback(L);
        if (state.PushPath(L, dottedName) != TFunction)
        {
            lua_settop(L, top);
            state.ReportMissingFunction(dottedName);
            return new LuaCallFrame(state, top, top, false);
        }
        return new LuaCallFrame(state, top, lua_gettop(L), true);
    }

    // Not inlined: the calls by name run Push and End inside try/finally, where C API calls would go through a
    // marshalling stub; in a method of their own they are direct calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Push<T>(T value)
    {
        if (!IsValid) return;
        // numbers and booleans straight onto the stack; the rest through the value's converter
        Direct.Push(State, L, value);
        _args++;
    }

    /// <summary>Runs the call; returns the number of results (nresults, or all with -1).</summary>
    public int Invoke(int nresults)
    {
        if (!IsValid) return 0;
        var status = State.PCall(L, _args, nresults, _base + 1);
        if (State.IsClosed) throw LuaState.ClosedDuringCall();
        if (status != Ok) throw State.TakeError(L, status, _base);
        return nresults >= 0 ? nresults : lua_gettop(L) - _function + 1;
    }

    /// <summary>Result i (from 0) converted to R; the default of R when the call did not run.</summary>
    public R Result<R>(int i) => IsValid ? LuaValue<R>.Read(State, L, _function + i) : default!;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void End()
    {
        if (State is not null && !State.IsClosed) lua_settop(L, _base);
    }
}
