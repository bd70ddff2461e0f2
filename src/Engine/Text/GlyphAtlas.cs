namespace Engine.Text;

/// <summary>
/// Glyphs of one font rasterised on demand, per pixel size, into one 8-bit coverage bitmap (top row first).
/// Only the glyphs asked for are rasterised, once each. When the bitmap is full it starts over, and
/// <see cref="Version"/> changes whenever its pixels do, so that a backend knows to upload it again.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly FontFace _font;
    private readonly Dictionary<(int Codepoint, int Size), GlyphInfo> _glyphs = new();
    private readonly ShelfPacker _packer;

    /// <summary>The side of an atlas made without a size.</summary>
    public const int DefaultSize = 1024;

    public GlyphAtlas(FontFace font, int size = DefaultSize)
    {
        _font = font;
        Size = size;
        Bitmap = new byte[size * size];
        _packer = new ShelfPacker(size, Padding, Padding);
    }

    public FontFace Font => _font;

    /// <summary>Width and height of the square bitmap.</summary>
    public int Size { get; }

    public byte[] Bitmap { get; }

    public int Version { get; private set; }

    public int GlyphCount => _glyphs.Count;

    private int _changedTop = int.MaxValue;
    private int _changedBottom;

    /// <summary>
    /// The rows of <see cref="Bitmap"/> changed since the last call, padding included, as [Top, Bottom) (empty when
    /// Top is not below Bottom), so that a copy of the atlas elsewhere is brought up to date by those rows alone.
    /// </summary>
    public (int Top, int Bottom) TakeChangedRows()
    {
        var rows = (Math.Min(_changedTop, Size), _changedBottom);
        _changedTop = int.MaxValue;
        _changedBottom = 0;
        return rows;
    }

    private void Changed(int top, int bottom)
    {
        _changedTop = Math.Max(0, Math.Min(_changedTop, top));
        _changedBottom = Math.Min(Size, Math.Max(_changedBottom, bottom));
    }

    /// <summary>The glyph of the codepoint at the pixel size, rasterised on first use.</summary>
    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (_glyphs.TryGetValue((codepoint, pixelSize), out var glyph)) return glyph;
        var (bitmap, info) = _font.Rasterize(codepoint, pixelSize);
        if (info.Width > Size - 2 * Padding || info.Height > Size - 2 * Padding)
            info = info with { Width = 0, Height = 0 };
        int x = 0, y = 0;
        if (info.Width > 0)
        {
            if (!Reserve(info.Width, info.Height, out x, out y))
            {
                // Full: forget everything and start again; glyphs in use come back on their next request.
                Clear();
                Reserve(info.Width, info.Height, out x, out y);
            }
            for (var row = 0; row < info.Height; row++)
                Array.Copy(bitmap, row * info.Width, Bitmap, (y + row) * Size + x, info.Width);
            Changed(y - Padding, y + info.Height + Padding);
            Version++;
        }
        glyph = info with { AtlasX = x, AtlasY = y };
        _glyphs[(codepoint, pixelSize)] = glyph;
        return glyph;
    }

    private bool Reserve(int w, int h, out int x, out int y) => _packer.TryReserve(w, h, out x, out y);

    private void Clear()
    {
        _glyphs.Clear();
        Array.Clear(Bitmap);
        _packer.Reset();
        Changed(0, Size);
        Version++;
    }
}
