namespace GameHost.Sdk;

/// <summary>Severity of a line for crash reporting.</summary>
public enum LogSeverity_Enum
{
    Log = 0,
    LogDebug = 1,
    LogInfo = 2,
    LogWarning = 3,
    LogAssert = 4,
    LogError = 5,
    LogException = 6,
}
