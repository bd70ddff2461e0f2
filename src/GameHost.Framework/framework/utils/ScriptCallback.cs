using GameHost.Framework.Logging;
using Scripting;
using Scripting.Handles;

namespace GameHost.Framework.Utilities;

/// <summary>
/// Host callbacks made from script functions for answers that arrive later (HTTP completions): the function
/// is called at most once, only while its state is open, and its handle is released after the call. A script
/// error inside it is logged, not raised into the code that delivered the answer.
/// </summary>
public static class ScriptCallback
{
    public static Action<T1, T2> Once<T1, T2>(LuaFunction? function, string what, Func<bool>? mayCall = null) => (a, b) =>
    {
        if (function is null) return;
        var f = function;
        function = null;
        try
        {
            if (f.IsValid && (mayCall?.Invoke() ?? true)) f.Call(a, b);
        }
        catch (LuaScriptException e)
        {
            Logger.LogError($"{what}: the script callback failed: {e.Message}\n{e.LuaTraceback}", true);
        }
        finally
        {
            if (!f.State.IsClosed) f.Dispose();
        }
    };
}
