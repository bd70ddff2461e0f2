using Engine;
using Engine.Scene;
using Scripting.Handles;

namespace Scripting.Loop;

/// <summary>
/// The per-state loop component: fires the state's beat events every frame, after every frame and at every
/// fixed step. After a successful update beat it releases the host objects the scripts let go and runs
/// <see cref="FrameAction"/> with the frame time. A failing beat raises a
/// script error carrying the message (and the last host error); that frame's release and hook are skipped.
/// </summary>
public sealed class LuaBeatLoop : Component
{
    private LuaTable? _update;
    private LuaTable? _late;
    private LuaTable? _fixed;

    /// <summary>
    /// What the owner runs once a frame after the scripts' update, with the frame time; combined, removed and
    /// invoked as a multicast delegate.
    /// </summary>
    public Action<float>? FrameAction { get; set; }

    public LuaState? State { get; set; }

    protected override void OnFirstFrame()
    {
        var state = State ?? throw new InvalidOperationException("the beat loop has no script state");
        try
        {
            _update = Beat(state, "UpdateBeat");
            _late = Beat(state, "LateUpdateBeat");
            _fixed = Beat(state, "FixedUpdateBeat");
        }
        catch
        {
            Destroy(this);
            throw;
        }
    }

    protected override void OnFrame()
    {
        if (_update is null || State is not { IsClosed: false } state) return;
        var clock = Runtime.Clock;
        Fire(state, _update, clock.FrameTime, clock.UnscaledFrameTime, 2);
        state.ReleaseCollectedObjects();
        FrameAction?.Invoke(clock.FrameTime);
    }

    protected override void OnAfterFrame()
    {
        if (_late is null || State is not { IsClosed: false } state) return;
        Fire(state, _late, 0, 0, 0);
    }

    protected override void OnFixedStep()
    {
        if (_fixed is null || State is not { IsClosed: false } state) return;
        Fire(state, _fixed, Runtime.Clock.FixedStep, 0, 1);
    }

    protected override void OnDestroyed()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }

    private static LuaTable Beat(LuaState state, string name) =>
        state.GetTable(name) ?? throw new LuaScriptException($"the beat event '{name}' does not exist", string.Empty);

    private static void Fire(LuaState state, LuaTable beat, float a, float b, int args)
    {
        var f = LuaCallFrame.Begin(state, beat);
        try
        {
            if (args > 0) f.Push(a);
            if (args > 1) f.Push(b);
            f.Invoke(0);
        }
        catch (LuaScriptException e)
        {
            var host = state.TakeLastHostError();
            throw host is null ? e : new LuaScriptException(e.Message + "\nhost error: " + host.Message, e.LuaTraceback, host);
        }
        finally
        {
            f.End();
        }
    }
}
