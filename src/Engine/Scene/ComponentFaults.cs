using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// A component that fails in a stage of the frame (layout, mesh building, hit tests, drawing) is skipped for
/// that frame and the frame goes on. Such a stage runs again every frame on the same data, so each failure is
/// logged once per component and stage, with the object's name; a different failure there is logged again.
/// </summary>
public static class ComponentFaults
{
    public static void Report(Component component, string stage, Exception e)
    {
        var faults = component.ReportedFaults ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var text = e.GetType().FullName + ": " + e.Message;
        if (faults.TryGetValue(stage, out var last) && last == text) return;
        faults[stage] = text;
        ConsoleLog.Exception(e, $"{component.GetType().Name} {stage} on '{component.Name}'; skipped for the frame");
    }
}
