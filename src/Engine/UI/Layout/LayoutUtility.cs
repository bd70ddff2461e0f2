/*
 * Answers layout size queries for a rectangle by scanning the components of its object on each
 * call, with nothing cached. The size methods taking an axis forward to the width getters for 0
 * and the height getters for any other value, and all getters end in Get, which picks the winning
 * element.
 */
namespace Engine.UI;

/// <summary>
/// The layout sizes of an element: of the enabled layout elements on its object, per value the one with the
/// highest priority that sets it (not negative), the larger value among equal priorities.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.minWidth, 0);

    /// <summary>
    /// Preferred is never below minimum: with a minimum of 40 and a preferred of 30 the result is
    /// 40.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.preferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.flexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.minHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.preferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.flexibleHeight, 0);

    /// <summary>
    /// Returns the fallback when no element qualifies. Values 50 and 80 at priority 1 give 80;
    /// adding 10 at priority 2 gives 10, since priority outranks size.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled) continue;
            if (e is ILayoutIgnorer { ignoreLayout: true }) continue;
            var v = read(e);
            // A negative value means unset, so it must not claim the priority and hide a lower
            // one.
            if (v < 0) continue;
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                value = v;
            }
            else if (e.layoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
