namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>The sprite (its centre, when it has borders) repeated at its own size.</summary>
    Tiled,

    /// <summary>A part of the sprite shown by <see cref="Image.fillAmount"/>, cut straight or radially.</summary>
    Filled,
}
