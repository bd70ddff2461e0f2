namespace GameHost.Framework.Utilities;

/// <summary>The wall clock in the form the logs and the scripts use.</summary>
public static class WallClock
{
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static double UnixMilliseconds() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
}
