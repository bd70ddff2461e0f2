using Engine.Logging;

/// <summary>
/// Where the battle writes its log lines. Errors of the battle are always written (they name bad script
/// input); plain lines follow the game's logger once it is configured.
/// </summary>
internal static class BattleLog
{
    public static void Error(string message) => ConsoleLog.Error(message);

    public static void Warning(string message) => ConsoleLog.Warning(message);

    public static void Log(string message) => ConsoleLog.Info(message);
}
