using Engine;
using GameHost.BattleRender;
using GameHost.Framework.Pool;

namespace GameHost.BattleLogic.Timeline;

/// <summary>
/// The battle's scheduler of timed callbacks: a list of running sub timelines that <see cref="Battle"/> owns
/// and ticks once a frame with the unscaled frame time, so it lives and ends with the launch's battle. Nothing
/// in the game adds one, so its tick usually finds none; host code schedules through <see cref="AddSubTimeLine"/>.
/// </summary>
public sealed class MainTimeLine
{
    /// <summary>The timeline of the launch's battle.</summary>
    public static MainTimeLine Instance => Battle.Instance().TimeLine;

    public readonly List<SubTimeLine> MSubTimeLines = new();

    public readonly List<SubTimeLine> deleteList = new();

    public void Tick(float tTime)
    {
        if (MSubTimeLines.Count == 0) return;
        // From the last so that removing the ended ones keeps the walk valid.
        for (var i = MSubTimeLines.Count - 1; i >= 0; i--)
        {
            if (i >= MSubTimeLines.Count) continue;
            var line = MSubTimeLines[i];
            line.TickTime(tTime);
            if (line.End) RemoveSubTimeLine(line);
        }
    }

    public SubTimeLine AddSubTimeLine(float endTime, List<TimeLineEvent> eventList)
    {
        var line = Pool?.GetObject<SubTimeLine>(PoolType.other) ?? new SubTimeLine();
        line.Init(endTime, eventList);
        MSubTimeLines.Add(line);
        return line;
    }

    public void RemoveSubTimeLine(SubTimeLine subline)
    {
        Pool?.CacheObject(PoolType.other, subline);
        MSubTimeLines.Remove(subline);
    }

    // The battle's pools: under a running root object; without one (a bare host test) sub timelines are plain objects.
    private static PoolManager? Pool => RenderPools.Manager;
}
