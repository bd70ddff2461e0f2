using Engine.Scene;

namespace Engine.UI;

/// <summary>Lets the event system hit the graphics of the root canvas on its object.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Graphics seen from behind (a world canvas turned away) are not hit.</summary>
    public bool ignoreReversedGraphics = true;

    public Canvas? Canvas => GetComponent<Canvas>();
}
