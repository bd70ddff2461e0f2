namespace Engine.Rendering;

/// <summary>
/// The shader names that materials carry and that both the host and the window backend know, written once:
/// the backend keeps its programs under them, the host asks for them by name.
/// </summary>
public static class ShaderNames
{
    public const string Unlit = "Unlit/Color";
    public const string UnlitTransparent = "Unlit/Transparent";

    /// <summary>Texture times vertex colour times twice "_TintColor", blended.</summary>
    public const string TintedTransparent = "Particles/Alpha Blended";

    /// <summary>The units' toon shading, opaque and see-through.</summary>
    public const string Unit = "xv/catoonrole";
    public const string UnitTransparent = "xv/catoonroletransparent";

    /// <summary>The lock circle a projector lays on the ground, in colour.</summary>
    public const string LockCircle = "xv/lockcircle";

    /// <summary>The aiming line's arrow strip.</summary>
    public const string DragTip = "DragTip";

    /// <summary>The screen-capture blur.</summary>
    public const string StaticBlur = "xv/StaticBlur";

    /// <summary>Depth written as colour, for a reflection's depth target.</summary>
    public const string Depth = "Hidden/Depth";

    public const string UiDefault = "UI/Default";
    public const string UiOutline = "UI/OutlineEx";
    public const string UiChatEmoji = "UI/ChatEmoji";
}
