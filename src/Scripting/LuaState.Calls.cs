/*
 * Runs a script function, found by name, from host code with typed arguments. Each overload takes
 * a call frame from BeginCall, pushes its arguments left to right, invokes, and ends the frame in
 * a finally block. The Call family asks for no results, while the Invoke family asks for one and
 * reads it before the frame ends. Nothing here catches, so a script error reaches the caller after
 * the frame has been ended.
 */
using Scripting.Handles;

namespace Scripting;

/// <summary>
/// Host-to-script calls by dotted name, with up to nine arguments: the one implementation every owner of a
/// state forwards to. A missing function is logged and the call does nothing (Invoke returns default(R));
/// a script error comes back as <see cref="LuaScriptException"/>.
/// </summary>
public sealed partial class LuaState
{
    /// <summary>
    /// No overload tests whether the name was found: the same steps run either way, so the frame
    /// itself has to carry the missing-function case.
    /// </summary>
    public void Call(string name)
    {
        // BeginCall stays outside the try: if it throws, there is no frame to end.
        var f = BeginCall(name);
        // The 0 is the number of results asked for, so whatever the function returns is not
        // available to the caller.
        try { f.Invoke(0); }
        finally { f.End(); }
    }

    /// <summary>
    /// The argument travels as its static type T1, with no params array: an array passed here is
    /// one argument, not a list of them.
    /// </summary>
    public void Call<T1>(string name, T1 a1)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2>(string name, T1 a1, T2 a2)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        var f = BeginCall(name);
        // The pushes sit inside the try because one can fail halfway: if a2 cannot be pushed, a1
        // is already on the frame and End must still run.
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Invoke(0); }
        finally { f.End(); }
    }

    /// <summary>
    /// Nine is the limit, as no overload here takes a params array; a longer list needs a new
    /// overload or a table.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Push(a9); f.Invoke(0); }
        finally { f.End(); }
    }

    /// <summary>
    /// R appears only in the return type, so the compiler cannot infer it and callers must write
    /// out the type arguments.
    /// </summary>
    public R Invoke<R>(string name)
    {
        var f = BeginCall(name);
        // The return expression is evaluated before the finally block, so the result is converted
        // while the frame is still open. Index 0 is the first result.
        try { f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    /// <summary>
    /// R comes last in the type list: Invoke&lt;int, string&gt;(name, 3) passes the int 3 and reads
    /// the result as a string.
    /// </summary>
    public R Invoke<T1, R>(string name, T1 a1)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, R>(string name, T1 a1, T2 a2)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, R>(string name, T1 a1, T2 a2, T3 a3)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var f = BeginCall(name);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var f = BeginCall(name);
        // Push order is the script's parameter order, so a1 arrives first and a9 last; all pushes
        // must precede Invoke.
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Push(a9); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }
}
