namespace Engine.UI;

/// <summary>What a draw call does with the stencil buffer.</summary>
public enum UiStencilMode : byte
{
    /// <summary>Draws where the stencil holds the call's reference (0 outside every mask).</summary>
    Test,

    /// <summary>A mask graphic: raises the stencil from reference - 1 to the reference where it covers.</summary>
    Push,

    /// <summary>The end of a mask: lowers the stencil from the reference back to reference - 1 where it covers.</summary>
    Pop,
}
