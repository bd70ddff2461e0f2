/*
 * Chooses an axis; RectTransform casts it to an index, so Horizontal must stay 0.
 */
namespace Engine.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
