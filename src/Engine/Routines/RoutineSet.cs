using Engine.Scene;

namespace Engine.Routines;

/// <summary>The routines one component hosts, so they can be stopped together.</summary>
internal sealed class RoutineSet(Component host)
{
    private readonly List<Routine> _routines = new();

    public Component Host { get; } = host;

    public void Add(Routine routine)
    {
        _routines.RemoveAll(static r => r.IsDone);
        _routines.Add(routine);
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }
}
