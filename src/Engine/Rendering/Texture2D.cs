using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A picture in memory as RGBA8 bytes, four per pixel, rows from the bottom row up (UV (0, 0) is the
/// bottom-left pixel). Image decoders deliver rows top-down; <see cref="FromTopDownRows"/> turns them over.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;
    // Rows changed by ApplyRows alone since version _rowsSince (the last version a backend copied whole or in part).
    private int _rowsSince = -1;
    private int _rowsVersion = -1;
    private int _rowsTop = int.MaxValue;
    private int _rowsBottom;

    public Texture2D(int width, int height, string name = "Texture2D")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is empty");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Name = name;
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>The pixel bytes; after changing them in place call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>A texture from RGBA8 rows given top row first, as image files store them.</summary>
    public static Texture2D FromTopDownRows(int width, int height, ReadOnlySpan<byte> rgba, string name = "Texture2D")
    {
        var texture = new Texture2D(width, height, name);
        texture.LoadTopDownRows(width, height, rgba);
        return texture;
    }

    /// <summary>Replaces size and pixels with RGBA8 rows given top row first.</summary>
    public void LoadTopDownRows(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 4;
        if (width <= 0 || height <= 0 || rgba.Length < stride * height)
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width}x{height} RGBA image", nameof(rgba));
        var pixels = new byte[stride * height];
        for (var row = 0; row < height; row++)
            rgba.Slice(row * stride, stride).CopyTo(pixels.AsSpan((height - 1 - row) * stride, stride));
        _pixels = pixels;
        _width = width;
        _height = height;
        Apply();
    }

    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]) = color.ToBytes();
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
        Apply();
    }

    /// <summary>Marks the pixels changed so that backends upload them again.</summary>
    public void Apply() => MarkChanged();

    /// <summary>
    /// Marks rows [<paramref name="top"/>, <paramref name="bottom"/>) (counted from the bottom row, as
    /// <see cref="Pixels"/> keeps them) changed: a backend whose copy was current before uploads only the rows
    /// changed since (a glyph added to a 4 MB atlas costs a few rows, not the whole picture).
    /// </summary>
    public void ApplyRows(int top, int bottom)
    {
        // Another change since the last rows (Apply, a new picture) makes the range start over from here.
        if (_rowsVersion != Version)
        {
            _rowsSince = Version;
            _rowsTop = int.MaxValue;
            _rowsBottom = 0;
        }
        _rowsTop = Math.Max(0, Math.Min(_rowsTop, top));
        _rowsBottom = Math.Min(_height, Math.Max(_rowsBottom, bottom));
        MarkChanged();
        _rowsVersion = Version;
    }

    /// <summary>
    /// The rows to upload over a copy made at <paramref name="copiedVersion"/>: [Top, Bottom) when every change
    /// since was an <see cref="ApplyRows"/>, null when the whole picture must go up.
    /// </summary>
    internal (int Top, int Bottom)? ChangedRowsSince(int copiedVersion) =>
        _rowsVersion == Version && copiedVersion >= _rowsSince && copiedVersion < Version ? (_rowsTop, _rowsBottom) : null;

    /// <summary>A backend took the picture as it is now: later rows count from here.</summary>
    internal void RowsCopied()
    {
        _rowsSince = Version;
        _rowsVersion = Version;
        _rowsTop = int.MaxValue;
        _rowsBottom = 0;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {_width}x{_height}");
        return (y * _width + x) * 4;
    }
}
