using GameHost.Framework.Logging;

namespace GameHost;

/// <summary>
/// Where the battle writes its log lines: the game's logger, gated by its debug switch like every other
/// module's lines.
/// </summary>
internal static class BattleLog
{
    public static void Error(string message) => Logger.LogError(message);

    /// <summary>An error written whatever the debug switch says.</summary>
    public static void ForcedError(string message) => Logger.LogError(message, true);

    public static void Warning(string message) => Logger.LogWarning(message);

    public static void Log(string message) => Logger.Log(message);
}
