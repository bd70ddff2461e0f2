/*
 * Integer codes for two wrap modes, clamp forever and loop.
 */
namespace GameHost.BattleLogic.Timeline;

public static class TimeLineWrapMode
{
    public const int ClampForever = 0;
    public const int Loop = 1;
}
