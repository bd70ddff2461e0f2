using System.Collections;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;

[assembly: Scripting.LuaBindType(typeof(Scripting.Loop.ScriptRoutineHost), Scripting.Loop.ScriptRoutineHost.Namespace)]

namespace Scripting.Loop;

/// <summary>
/// Runs the waits of script routines as engine routines on a host component; when a wait ends it resumes
/// the script routine by id (base script "routines"). Scripts reach it only through coroutine.*.
/// </summary>
public sealed class ScriptRoutineHost
{
    /// <summary>Where the scripts find the class: the base script "routines" calls it there.</summary>
    internal const string Namespace = "Scripting";

    private readonly LuaState _state;
    private readonly Component _host;
    private readonly Dictionary<int, Routine> _waits = new();

    internal ScriptRoutineHost(LuaState state, Component host)
    {
        _state = state;
        _host = host;
    }

    public void WaitSeconds(int id, float seconds) => Start(id, Wait(id, new WaitSeconds(seconds)));

    public void WaitUnscaledSeconds(int id, float seconds) => Start(id, Wait(id, new WaitUnscaledSeconds(seconds)));

    public void WaitFrameEnd(int id) => Start(id, Wait(id, Engine.Routines.WaitFrameEnd.Instance));

    public void WaitFrames(int id, int frames) => Start(id, Frames(id, Math.Max(1, frames)));

    public void Stop(int id)
    {
        if (_waits.Remove(id, out var r)) r.Stop();
    }

    internal void StopAll()
    {
        foreach (var r in _waits.Values) r.Stop();
        _waits.Clear();
    }

    private void Start(int id, IEnumerator steps)
    {
        Stop(id);
        if (!_host.IsAlive) throw new InvalidOperationException("the host component of script routines is gone");
        _waits[id] = _host.StartRoutine(steps);
    }

    private IEnumerator Wait(int id, object instruction)
    {
        yield return instruction;
        Resume(id);
    }

    private IEnumerator Frames(int id, int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
        Resume(id);
    }

    private void Resume(int id)
    {
        _waits.Remove(id);
        if (_state.IsClosed) return;
        try
        {
            _state.Call("__routine_resume", id);
        }
        catch (LuaScriptException e)
        {
            ConsoleLog.Error("script routine failed: " + e.Message + "\n" + e.LuaTraceback);
        }
    }
}
