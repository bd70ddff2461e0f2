using Engine.Core;

namespace Engine.UI;

/// <summary>The tints of a control's graphic per state, times the multiplier, faded over the duration.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.9608f, 0.9608f, 0.9608f),
        pressedColor = new Color(0.7843f, 0.7843f, 0.7843f),
        selectedColor = new Color(0.9608f, 0.9608f, 0.9608f),
        disabledColor = new Color(0.7843f, 0.7843f, 0.7843f, 0.502f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
