using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One glyph in a font atlas: its UV box, bitmap size and bearings in pixels (<see cref="Left"/> from the
/// pen, <see cref="Top"/> above the baseline), and the advance to the next pen position.
/// </summary>
public readonly record struct FontGlyph(Vector2 UvMin, Vector2 UvMax, int Width, int Height, int Left, int Top, float Advance);
