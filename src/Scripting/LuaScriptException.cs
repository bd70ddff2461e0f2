namespace Scripting;

/// <summary>A script error: raised in Lua, caught by a protected call, carried to the host.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string traceback, Exception? hostError = null)
        : base(message, hostError)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The script stack at the point of the error ("stack traceback:" and its lines).</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        string.IsNullOrEmpty(LuaTraceback) ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + base.ToString();
}
