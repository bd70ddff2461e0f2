/*
 * Each overload looks up the main state through State at the moment of the call and passes the
 * name and arguments on unchanged, so nothing is cached across a Close and a later Init. Call is
 * for script functions whose results don't matter, Invoke for those whose first result is wanted.
 * Init must have run first, since it assigns the state that Close and OnDestroyed set back to
 * null.
 */
using Scripting;

namespace GameHost.LuaBridge;

/// <summary>
/// Host-to-script calls of <see cref="LuaManager"/> by dotted name: forwarded to the main state's own calls
/// (<see cref="LuaState"/>), so every state shares one implementation.
/// </summary>
public partial class LuaManager
{
    /// <summary>
    /// Throws on a null state, where DoFile and LuaGC silently do nothing; funcName serves only the
    /// message. Passing this check doesn't mean the scripts are loaded: Init sets lua before the
    /// start-up routine loads the main module, which is why the focus handlers test isStart before
    /// they call.
    /// </summary>
    private LuaState State(string funcName) =>
        lua ?? throw new InvalidOperationException($"no script state: '{funcName}' called outside Init and Close");

    /// <summary>Calls the script function at a dotted name and drops its results; a missing name is logged.</summary>
    public void Call(string funcName) => State(funcName).Call(funcName);

    public void Call<T1>(string funcName, T1 a1) => State(funcName).Call(funcName, a1);

    public void Call<T1, T2>(string funcName, T1 a1, T2 a2) => State(funcName).Call(funcName, a1, a2);

    /// <summary>
    /// The type parameters are inferred and keep the arguments' static types: ServerEvent2Lua's
    /// three-argument call binds string, LuaByteBuffer and long, with no object array built here.
    /// </summary>
    public void Call<T1, T2, T3>(string funcName, T1 a1, T2 a2, T3 a3) => State(funcName).Call(funcName, a1, a2, a3);

    public void Call<T1, T2, T3, T4>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4) => State(funcName).Call(funcName, a1, a2, a3, a4);

    public void Call<T1, T2, T3, T4, T5>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => State(funcName).Call(funcName, a1, a2, a3, a4, a5);

    public void Call<T1, T2, T3, T4, T5, T6>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => State(funcName).Call(funcName, a1, a2, a3, a4, a5, a6);

    public void Call<T1, T2, T3, T4, T5, T6, T7>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => State(funcName).Call(funcName, a1, a2, a3, a4, a5, a6, a7);

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => State(funcName).Call(funcName, a1, a2, a3, a4, a5, a6, a7, a8);

    /// <summary>
    /// Nine arguments is the limit; a longer call needs an overload here and a matching one on
    /// LuaState.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => State(funcName).Call(funcName, a1, a2, a3, a4, a5, a6, a7, a8, a9);

    /// <summary>Calls the script function and returns its first result as R; default(R) when the function is missing.</summary>
    public R Invoke<R>(string funcName) => State(funcName).Invoke<R>(funcName);

    /// <summary>
    /// R appears only as the return type, so it can't be inferred and callers spell out the whole
    /// list, result last: Invoke&lt;string, int&gt;(name, "a") takes a string and returns an int.
    /// With R as int, a missing function gives 0, which looks the same as a script returning 0.
    /// </summary>
    public R Invoke<T1, R>(string funcName, T1 a1) => State(funcName).Invoke<T1, R>(funcName, a1);

    public R Invoke<T1, T2, R>(string funcName, T1 a1, T2 a2) => State(funcName).Invoke<T1, T2, R>(funcName, a1, a2);

    public R Invoke<T1, T2, T3, R>(string funcName, T1 a1, T2 a2, T3 a3) => State(funcName).Invoke<T1, T2, T3, R>(funcName, a1, a2, a3);

    public R Invoke<T1, T2, T3, T4, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4) => State(funcName).Invoke<T1, T2, T3, T4, R>(funcName, a1, a2, a3, a4);

    public R Invoke<T1, T2, T3, T4, T5, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => State(funcName).Invoke<T1, T2, T3, T4, T5, R>(funcName, a1, a2, a3, a4, a5);

    public R Invoke<T1, T2, T3, T4, T5, T6, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => State(funcName).Invoke<T1, T2, T3, T4, T5, T6, R>(funcName, a1, a2, a3, a4, a5, a6);

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => State(funcName).Invoke<T1, T2, T3, T4, T5, T6, T7, R>(funcName, a1, a2, a3, a4, a5, a6, a7);

    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => State(funcName).Invoke<T1, T2, T3, T4, T5, T6, T7, T8, R>(funcName, a1, a2, a3, a4, a5, a6, a7, a8);

    /// <summary>
    /// Ten type arguments for nine script arguments, because R takes the last place.
    /// </summary>
    public R Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => State(funcName).Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, R>(funcName, a1, a2, a3, a4, a5, a6, a7, a8, a9);
}
