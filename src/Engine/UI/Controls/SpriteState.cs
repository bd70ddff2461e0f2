using Engine.Rendering;

namespace Engine.UI;

/// <summary>The sprites a control's image shows per state when it swaps sprites.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
