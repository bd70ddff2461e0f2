/*
 * States of a sub timeline, whose clock advances only while Playing.
 */
namespace GameHost.BattleLogic.Timeline;

public enum TimeLineState
{
    Paused = 0,
    Playing = 1,
    End = 2,
}
