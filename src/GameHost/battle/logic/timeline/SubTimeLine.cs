/*
 * Runs a list of timed callbacks against its own clock. Init copies and sorts the events and
 * starts the clock, TickTime advances it and fires what is due, and the end is signalled by
 * endTime dropping to 0, which MainTimeLine checks after its tick to remove the line. The index of
 * the next event only moves forward between resets, so the list must stay sorted while it runs.
 */
using GameHost.Framework.Logging;

namespace GameHost.BattleLogic.Timeline;

/// <summary>One scheduled list of events, fired in time order as its accumulated time passes them, until its end time.</summary>
public sealed class SubTimeLine
{
    public readonly List<TimeLineEvent> timeLineEventList = new();
    public float endTime;
    public int currentEventIndex;
    public float timeAccumulate;
    public TimeLineState timeLineState;
    public bool isRelease;

    public bool End => endTime <= 0;

    public void Init(float tEndTime, List<TimeLineEvent>? tTimeLineEventList)
    {
        endTime = tEndTime;
        isRelease = false;
        timeLineEventList.Clear();
        if (tTimeLineEventList is not null) timeLineEventList.AddRange(tTimeLineEventList);
        // FireDue stops at the first event that is not yet due, so an unsorted list would delay
        // early events behind late ones.
        timeLineEventList.Sort(TimeLineEvent.CompareByTime);
        currentEventIndex = 0;
        timeAccumulate = 0;
        timeLineState = TimeLineState.Playing;
    }

    public void TickTime(float tTime)
    {
        if (endTime <= 0)
        {
            // Reached on the first tick when Init was given an end time of 0 or less: events due
            // at time 0 still fire, once.
            if (!isRelease) FireDue();
            isRelease = true;
            return;
        }
        if (timeLineState != TimeLineState.Playing) return;
        timeAccumulate += tTime;
        // Fires before the end check so that events due exactly at the end time are not lost. With
        // an end of 2 and ticks of 1 and 1.2, an event at 2 fires on the second tick; one at 2.5
        // never does.
        if (timeLineEventList.Count > 0) FireDue();
        if (timeAccumulate >= endTime)
        {
            // Must come before endTime is zeroed; at 2.2 of 2 it leaves the overshoot of 0.2.
            timeAccumulate -= endTime;
            endTime = 0;
        }
    }

    public void Play() => timeLineState = TimeLineState.Playing;

    public void Pause() => timeLineState = TimeLineState.Paused;

    public void ClearInfor()
    {
        timeLineEventList.Clear();
        endTime = 0;
        currentEventIndex = 0;
        timeAccumulate = 0;
        timeLineState = TimeLineState.Paused;
        // Marks the line as released so that a later TickTime, finding endTime at 0, fires
        // nothing.
        isRelease = true;
    }

    /// <summary>
    /// Rewinds and pauses but keeps the events and endTime, so Play must follow, and a line that
    /// has already ended stays ended.
    /// </summary>
    public void ResetInfor()
    {
        currentEventIndex = 0;
        timeAccumulate = 0;
        timeLineState = TimeLineState.Paused;
    }

    public List<TimeLineEvent> GetEvents() => timeLineEventList;

    public TimeLineState GetTimeLineState() => timeLineState;

    private void FireDue()
    {
        while (currentEventIndex < timeLineEventList.Count)
        {
            var e = timeLineEventList[currentEventIndex];
            if (e is null || e.OccurTime > timeAccumulate) return;
            // Advances before the call, so a callback that throws is logged and not fired again.
            currentEventIndex++;
            // An event without a callback is passed over: left in place it would hold back every later event.
            if (e.DSubTimeLineEvent is null)
            {
                Logger.LogWarning($"timeline: event '{e.EventName}' at {e.OccurTime}s has no callback; skipped");
                continue;
            }
            try
            {
                e.DSubTimeLineEvent();
            }
            catch (Exception ex)
            {
                Logger.LogError($"timeline event '{e.EventName}' failed: {ex}");
            }
        }
    }
}
