/*
 * Selects how textures sample UVs outside 0..1; `Repeat`, the zero value, is also `Texture`'s
 * initial setting.
 */
namespace Engine.Rendering;

public enum WrapMode
{
    Repeat,
    Clamp,
}
