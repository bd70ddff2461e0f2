/// <summary>
/// Where <see cref="Battle"/> registers its per-frame tick: the main script state's loop calls it once a
/// frame after the scripts' update beat. Until that loop is wired, registrations are kept here and
/// <see cref="Run"/> ticks them (tests and tools drive frames this way).
/// </summary>
public static class BattleFrameHook
{
    private static readonly List<Action<float>> Ticks = new();

    /// <summary>Replaces the default registry (the script loop installs its own add/remove here).</summary>
    public static Action<Action<float>> Add { get; set; } = tick => Ticks.Add(tick);

    public static Action<Action<float>> Remove { get; set; } = tick => Ticks.Remove(tick);

    internal static int Count => Ticks.Count;

    /// <summary>Back to the default registry with nothing registered, as a new process has it.</summary>
    internal static void ResetForTests()
    {
        Ticks.Clear();
        Add = tick => Ticks.Add(tick);
        Remove = tick => Ticks.Remove(tick);
    }

    /// <summary>Ticks every callback registered with the default registry.</summary>
    public static void Run(float frameTime)
    {
        for (var i = 0; i < Ticks.Count; i++) Ticks[i](frameTime);
    }
}
