namespace GameHost.BattleLogic.Timeline;

/// <summary>A callback due at a time from its sub timeline's start.</summary>
public sealed class TimeLineEvent
{
    public delegate void SubTimeLineEvent();

    public string EventName = string.Empty;
    public float OccurTime;
    public SubTimeLineEvent? DSubTimeLineEvent;

    public TimeLineEvent()
    {
    }

    public TimeLineEvent(string name, float occurTime, SubTimeLineEvent? callback)
    {
        EventName = name;
        OccurTime = occurTime;
        DSubTimeLineEvent = callback;
    }

    /// <summary>By time; a missing event orders before any event.</summary>
    public static int CompareByTime(TimeLineEvent? a, TimeLineEvent? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return -1;
        if (b is null) return 1;
        return a.OccurTime.CompareTo(b.OccurTime);
    }
}
