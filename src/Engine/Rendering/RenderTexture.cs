namespace Engine.Rendering;

/// <summary>
/// An off-screen colour and depth target a camera draws into; materials can sample it afterwards. Its colour
/// can also be written from the CPU (a film's frames): the backend copies the last written pixels into it. A CPU
/// picture may be smaller than the target: it stands for the whole target, and samplers scale it up on the GPU.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;
    private byte[]? _offered;

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Name = name;
        _width = width;
        _height = height;
        Resize(width, height);
        WrapMode = WrapMode.Clamp;
    }

    /// <summary>Bits of depth the target keeps (0: none).</summary>
    public int DepthBits { get; set; } = 24;

    /// <summary>A depth-only target: what is drawn into it keeps only its depth, which materials can sample.</summary>
    public bool IsDepthTexture { get; set; }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>
    /// The colour last written from the CPU, <see cref="PictureWidth"/> × <see cref="PictureHeight"/> pixels of four
    /// bytes, bottom row first; null until written.
    /// </summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>The size of the CPU-written picture (the target's own until a smaller one is written).</summary>
    public int PictureWidth { get; private set; }

    public int PictureHeight { get; private set; }

    /// <summary>Grows with every CPU write, so a backend copies each written frame once.</summary>
    public int PixelsVersion { get; private set; }

    /// <summary>Replaces the colour with RGBA rows given top row first, as decoders deliver them.</summary>
    public void WritePixels(ReadOnlySpan<byte> rgbaTopDown) => WritePixels(rgbaTopDown, _width, _height);

    /// <summary>
    /// Replaces the colour with a picture of <paramref name="width"/> × <paramref name="height"/> RGBA pixels (at
    /// most the target's size), top row first, that stands for the whole target.
    /// </summary>
    public void WritePixels(ReadOnlySpan<byte> rgbaTopDown, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > _width || height > _height)
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width}x{height} picture does not fit a {_width}x{_height} target");
        var stride = width * 4;
        var length = stride * height;
        if (rgbaTopDown.Length < length)
            throw new ArgumentException($"{rgbaTopDown.Length} bytes do not hold a {width}x{height} RGBA image", nameof(rgbaTopDown));
        var pixels = Pixels is { } kept && kept.Length == length ? kept : TakeOffered(length) ?? new byte[length];
        for (var row = 0; row < height; row++)
            rgbaTopDown.Slice(row * stride, stride).CopyTo(pixels.AsSpan((height - 1 - row) * stride, stride));
        Pixels = pixels;
        PictureWidth = width;
        PictureHeight = height;
        PixelsVersion++;
    }

    /// <summary>
    /// A buffer the first CPU write uses instead of making its own. A film's preparation makes it on a worker
    /// and touches every page of it there: a fresh 2 MB buffer first written on the main thread costs that
    /// thread a page fault per page, tens of milliseconds on a virtual machine. It is made for a picture of
    /// <paramref name="width"/> × <paramref name="height"/> (at most the target's size).
    /// </summary>
    internal void OfferPixelBuffer(byte[] buffer, int width, int height)
    {
        if (Pixels is null && width > 0 && height > 0 && width <= _width && height <= _height && buffer.Length == width * height * 4) _offered = buffer;
    }

    private byte[]? TakeOffered(int length)
    {
        var offered = _offered;
        _offered = null;
        return offered is not null && offered.Length == length ? offered : null;
    }

    /// <summary>
    /// The colour of a CPU-written pixel ((0, 0) bottom-left) in the target's coordinates (a smaller picture's
    /// pixel that covers it); clear black before any write.
    /// </summary>
    public Core.Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {_width}x{_height}");
        if (Pixels is null) return new Core.Color(0, 0, 0, 0);
        var px = (int)((long)x * PictureWidth / _width);
        var py = (int)((long)y * PictureHeight / _height);
        var i = (py * PictureWidth + px) * 4;
        return Core.Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Changes the size; backends recreate the target.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is empty");
        _width = width;
        _height = height;
        Pixels = null;
        _offered = null;
        PictureWidth = width;
        PictureHeight = height;
        MarkChanged();
    }
}
