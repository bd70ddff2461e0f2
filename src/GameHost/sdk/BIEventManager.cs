/// <summary>Analytics facade. Start-up marks the launch timeline through it.</summary>
public static class BIEventManager
{
    /// <summary>Marks the launch timeline (0 starts the timer).</summary>
    public static void SetLoadingState(int type)
    {
    }
}
