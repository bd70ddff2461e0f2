/*
 * Each public method runs one script function through a call frame: Begin opens the frame for the
 * dotted name, the arguments are pushed in order, the function is invoked, and the frame is ended.
 * The Call overloads ask for no results, while the Invoke overloads ask for one and convert it to
 * R. All of them depend on the script state held by this class, so they work only while that state
 * exists. The overloads differ only in argument count, so a change to the frame handling has to be
 * repeated in each.
 */
using Scripting.Handles;

/// <summary>Host-to-script calls of <see cref="LuaManager"/> by dotted name, with up to nine arguments.</summary>
public partial class LuaManager
{
    /// <summary>
    /// Opens the frame that the caller must finish with End. Without a script state it throws and
    /// names the function, so a call made too early or too late shows which script function was
    /// wanted.
    /// </summary>
    private LuaCallFrame Begin(string funcName) =>
        (lua ?? throw new InvalidOperationException($"no script state: '{funcName}' called outside Init and Close")).BeginCall(funcName);

    /// <summary>Calls the script function at a dotted name and drops its results; a missing name is logged.</summary>
    public void Call(string funcName)
    {
        // Begin stays outside the try because, if it throws, there is no frame to end. Once it
        // returns, the finally block ends the frame even when the invocation throws.
        var f = Begin(funcName);
        try { f.Invoke(0); }
        finally { f.End(); }
    }

    /// <summary>
    /// The compiler infers T1 from the argument. A bare null has no type to infer from, so such a
    /// caller must name the type itself.
    /// </summary>
    public void Call<T1>(string funcName, T1 a1)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2>(string funcName, T1 a1, T2 a2)
    {
        var f = Begin(funcName);
        // Push order is the script's parameter order: a1 becomes the first parameter and a2 the
        // second. The pushes sit inside the try so that a failing push still ends the frame.
        try { f.Push(a1); f.Push(a2); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3>(string funcName, T1 a1, T2 a2, T3 a3)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5, T6>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Invoke(0); }
        finally { f.End(); }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var f = Begin(funcName);
        // Nine is the highest argument count here. All the pushes must come before Invoke, which
        // runs the function with what the frame holds by then.
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Push(a9); f.Invoke(0); }
        finally { f.End(); }
    }

    /// <summary>Calls the script function and returns its first result as R; default(R) when the function is missing.</summary>
    public R Invoke<R>(string funcName)
    {
        var f = Begin(funcName);
        // Invoke(1) asks for one result, and index 0 reads it. The result is converted before the
        // finally block runs, so it is taken while the frame is still open.
        try { f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    /// <summary>
    /// R appears only as the return type, so it cannot be inferred and callers must spell out every
    /// type argument, with R last. For example, Invoke&lt;int, string&gt;(name, 7) pushes 7 and
    /// reads the result as a string.
    /// </summary>
    public R Invoke<T1, R>(string funcName, T1 a1)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, R>(string funcName, T1 a1, T2 a2)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, R>(string funcName, T1 a1, T2 a2, T3 a3)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var f = Begin(funcName);
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var f = Begin(funcName);
        // The full order is nine pushes, the invocation, the reading of the result, then End. A
        // result that cannot be converted to R and throws still leaves through End.
        try { f.Push(a1); f.Push(a2); f.Push(a3); f.Push(a4); f.Push(a5); f.Push(a6); f.Push(a7); f.Push(a8); f.Push(a9); f.Invoke(1); return f.Result<R>(0); }
        finally { f.End(); }
    }
}
