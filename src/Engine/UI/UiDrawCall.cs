using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A run of triangles of one canvas batch that share texture, material, clipping and stencil state.</summary>
public struct UiDrawCall
{
    public int IndexStart;
    public int IndexCount;
    public Texture? Texture;
    public Material Material;
    /// <summary>Clip rectangle in the root canvas's space, when a rectangular mask is in force.</summary>
    public Rect? Clip;
    public int StencilRef;
    public UiStencilMode StencilMode;
    /// <summary>For stencil pushes and pops: whether the mask graphic also shows in colour.</summary>
    public bool WritesColor;
}
