using System.Numerics;

namespace Engine.UI;

/// <summary>
/// UI ray casts: the raycast-target graphics under a screen point, front to back (the last drawn sorting
/// group first, within a group the last drawn graphic first), as of the last UI pass.
/// </summary>
public static class UiRaycast
{
    /// <summary>Fills <paramref name="results"/> (cleared first) with the runtime's hits and returns how many graphics were hit.</summary>
    public static int RaycastAll(EngineRuntime runtime, Vector2 screen, List<Graphic> results)
    {
        results.Clear();
        var groups = runtime.UI.DrawOrder;
        for (var g = groups.Count - 1; g >= 0; g--)
        {
            var group = groups[g];
            if (!group.IsActiveAndEnabled) continue;
            var camera = group.EventCamera;
            var graphics = group.Graphics;
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var graphic = graphics[i];
                if (graphic.raycastTarget && graphic.IsActiveAndEnabled && graphic.Raycast(screen, camera)) results.Add(graphic);
            }
        }
        return results.Count;
    }

    /// <summary>Whether any raycast-target graphic is under the screen point.</summary>
    public static bool IsOverUi(EngineRuntime runtime, Vector2 screen)
    {
        var hits = Scratch;
        var any = RaycastAll(runtime, screen, hits) > 0;
        hits.Clear();
        return any;
    }

    [ThreadStatic] private static List<Graphic>? _scratch;

    private static List<Graphic> Scratch => _scratch ??= new List<Graphic>();
}
