using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Runs layouts. A rebuild of a layout root first computes the layout inputs of every element below it,
/// children before parents, then lets the controllers set sizes from the root down; horizontally first,
/// then vertically (heights may depend on widths, as wrapped text does). An element or controller that fails
/// is reported and skipped; the rest of the layout still runs.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for a rebuild of the layout that the rectangle takes part in, at the next UI pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!rect.IsAlive || rect.RuntimeOrNull is not { } runtime) return;
        runtime.UI.Layout.Mark(LayoutRoot(rect));
    }

    /// <summary>Rebuilds the layout under the rectangle now, in this call.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!rect.IsAlive) return;
        Rebuild(rect);
    }

    internal static void Rebuild(RectTransform rect)
    {
        CalculateInputs(rect.SceneObject, horizontal: true);
        Control(rect.SceneObject, horizontal: true);
        CalculateInputs(rect.SceneObject, horizontal: false);
        Control(rect.SceneObject, horizontal: false);
    }

    /// <summary>The highest ancestor that is still inside a chain of layout groups (the rectangle itself when its parent has none).</summary>
    private static RectTransform LayoutRoot(RectTransform rect)
    {
        var root = rect;
        for (var p = rect.SceneObject.Parent; p is not null; p = p.Parent)
        {
            if (!HasLayoutGroup(p) || p.GetComponent<RectTransform>() is not { } prt) break;
            root = prt;
        }
        return root;
    }

    private static bool HasLayoutGroup(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutGroup && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void CalculateInputs(SceneObject obj, bool horizontal)
    {
        if (!obj.ActiveInHierarchy) return;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) CalculateInputs(children[i], horizontal);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex)
            {
                ComponentFaults.Report(components[i], "layout input", ex);
            }
        }
    }

    private static void Control(SceneObject obj, bool horizontal)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        // Fitters size the object before its groups arrange the children inside it.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not ILayoutController controller || !c.IsActiveAndEnabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) controller.SetLayoutHorizontal();
                    else controller.SetLayoutVertical();
                }
                catch (Exception ex)
                {
                    ComponentFaults.Report(c, "layout", ex);
                }
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Control(children[i], horizontal);
    }
}
