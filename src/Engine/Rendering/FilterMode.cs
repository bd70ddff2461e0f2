/*
 * Selects how textures are sampled between texels.
 */
namespace Engine.Rendering;

public enum FilterMode
{
    /// <summary>
    /// Value 0, so an unset field means Point.
    /// </summary>
    Point,
    Bilinear,
}
