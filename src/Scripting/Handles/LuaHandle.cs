using static Scripting.Native.LuaApi;

namespace Scripting.Handles;

/// <summary>
/// A registry reference to a script value, tied to its state. Dispose it on the main thread when done;
/// a handle that is only collected is released by the state at its next safe point. It becomes invalid
/// when its state closes.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int _ref;

    protected LuaHandle(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    public bool IsValid => _ref != NoRef && !State.IsClosed;

    internal int Reference => _ref;

    /// <summary>Pushes the value on the given thread of its state.</summary>
    internal void Push(LuaState state, IntPtr L)
    {
        if (!ReferenceEquals(state, State)) throw new InvalidOperationException("a script handle was used with another state");
        if (!IsValid) throw new ObjectDisposedException(GetType().Name, "the script handle was released or its state closed");
        lua_rawgeti(L, RegistryIndex, _ref);
    }

    internal void Push() => Push(State, State.L);

    /// <summary>The state's main thread, after checking that this handle can still be used.</summary>
    protected IntPtr Enter()
    {
        if (!IsValid) throw new ObjectDisposedException(GetType().Name, "the script handle was released or its state closed");
        return State.EnterCall();
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, NoRef);
        if (r != NoRef) State.ReleaseReference(r);
        GC.SuppressFinalize(this);
    }

    ~LuaHandle()
    {
        if (_ref != NoRef) State.QueueReleaseReference(_ref);
    }
}
