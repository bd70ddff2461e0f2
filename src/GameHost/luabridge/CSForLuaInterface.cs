/// <summary>The scripts' static service API; its clock is also the wall clock of the host.</summary>
public static partial class CSForLuaInterface
{
    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetCurMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
