namespace Engine.Logging;

/// <summary>Severity of a console line, in the order the log hook reports them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
