namespace GameHost.LuaBridge.Tables;

/// <summary>A script table that does not hold what the host must read from it (a missing or mistyped key, a duplicate id).</summary>
public sealed class ScriptDataException : Exception
{
    public ScriptDataException(string message)
        : base(message)
    {
    }
}
