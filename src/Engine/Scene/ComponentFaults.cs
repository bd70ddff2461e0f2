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
        if (!IsNew(component.ReportedFaults ??= new Dictionary<string, string>(StringComparer.Ordinal), stage, e)) return;
        ConsoleLog.Exception(e, $"{component.GetType().Name} {stage} on '{component.Name}'; skipped for the frame");
    }

    /// <summary>Whether the failure differs from the last one seen at that place (which it then becomes).</summary>
    internal static bool IsNew(Dictionary<string, string> lastByPlace, string place, Exception e)
    {
        var text = e.GetType().FullName + ": " + e.Message;
        if (lastByPlace.TryGetValue(place, out var last) && last == text) return false;
        lastByPlace[place] = text;
        return true;
    }
}
