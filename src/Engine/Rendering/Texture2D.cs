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

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {_width}x{_height}");
        return (y * _width + x) * 4;
    }
}
