namespace Engine.UI;

/// <summary>A stencil mask: its graphic writes the stencil instead of (or as well as) drawing.</summary>
public interface IStencilMask
{
    /// <summary>Whether the mask's graphic is also drawn in colour.</summary>
    bool ShowMaskGraphic { get; }
}
