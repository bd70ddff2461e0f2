using StbTrueTypeSharp;

namespace Engine.Text;

/// <summary>
/// A TrueType or OpenType font (also one face of a collection file) that measures and rasterises glyphs.
/// Headless: it produces 8-bit coverage bitmaps and knows nothing of GPUs.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _info;

    private FontFace(StbTrueType.stbtt_fontinfo info, string path)
    {
        _info = info;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Loads face <paramref name="index"/> of the file; null, with the reason, when it is no usable font.</summary>
    public static FontFace? Load(string path, out string? error, int index = 0)
    {
        error = null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read font '{path}': {e.Message}";
            return null;
        }
        return FromBytes(data, path, out error, index);
    }

    /// <summary>Face <paramref name="index"/> of a font file's bytes; null, with the reason, when they hold no usable font.</summary>
    public static FontFace? FromBytes(byte[] data, string name, out string? error, int index = 0)
    {
        error = null;
        var path = name;
        if (data.Length < 12)
        {
            error = $"'{name}' is too short to be a font";
            return null;
        }
        unsafe
        {
            fixed (byte* p = data)
            {
                var offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, index);
                if (offset < 0)
                {
                    error = $"'{path}' has no font number {index}";
                    return null;
                }
                var info = StbTrueType.CreateFont(data, offset);
                if (info is null)
                {
                    error = $"'{path}' is not a font the rasteriser understands";
                    return null;
                }
                // The rasteriser keeps its own copy of the bytes.
                return new FontFace(info, path);
            }
        }
    }

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>The scale from font units to pixels for a line of <paramref name="pixelHeight"/> pixels.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelHeight);

    /// <summary>The scale from font units to pixels for an em square of <paramref name="pixels"/> pixels (the usual meaning of a font size).</summary>
    public float ScaleForEm(float pixels) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixels);

    /// <summary>Ascent (above the baseline, positive) and descent (below, negative) in pixels, and the line gap.</summary>
    public (float Ascent, float Descent, float LineGap) VerticalMetrics(float pixelHeight, bool emSized = false)
    {
        int ascent, descent, lineGap;
        unsafe
        {
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        }
        var s = emSized ? ScaleForEm(pixelHeight) : ScaleForPixelHeight(pixelHeight);
        return (ascent * s, descent * s, lineGap * s);
    }

    /// <summary>
    /// Rasterises one glyph at the pixel height: its coverage bitmap (row-major, top row first) and metrics
    /// with the atlas position left at zero.
    /// </summary>
    public (byte[] Bitmap, GlyphInfo Info) Rasterize(int codepoint, float pixelHeight, bool emSized = false)
    {
        var scale = emSized ? ScaleForEm(pixelHeight) : ScaleForPixelHeight(pixelHeight);
        int advance, bearing, x0, y0, x1, y1;
        unsafe
        {
            StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
            StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        }
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        var bitmap = new byte[w * h];
        if (w > 0 && h > 0)
        {
            unsafe
            {
                fixed (byte* p = bitmap) StbTrueType.stbtt_MakeCodepointBitmap(_info, p, w, h, w, scale, scale, codepoint);
            }
        }
        return (bitmap, new GlyphInfo(0, 0, w, h, x0, y0, advance * scale));
    }

    public void Dispose() => _info.Dispose();
}
