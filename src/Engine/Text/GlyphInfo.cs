namespace Engine.Text;

/// <summary>
/// One rasterised glyph: its place in the atlas (pixels, top-left origin) and its metrics in pixels.
/// <see cref="OffsetX"/> and <see cref="OffsetY"/> place the bitmap's top-left corner relative to the pen
/// position on the baseline (y grows downwards).
/// </summary>
public readonly record struct GlyphInfo(int AtlasX, int AtlasY, int Width, int Height, int OffsetX, int OffsetY, float Advance);
