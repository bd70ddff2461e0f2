using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A font for UI text: a TrueType/OpenType face, with the system's CJK font behind it for every character
/// the face lacks. Sizes are em sizes in pixels. Glyphs are rasterised on first use per pixel size (and faux bold) into one atlas texture
/// (white, coverage in alpha). When the atlas is full it grows once, then starts over; <see cref="Generation"/>
/// changes then, and texts laid out before rebuild.
/// </summary>
public sealed class UIFont
{
    private const int StartSize = 1024;
    private const int MaxSize = 2048;
    private const int Padding = 1;
    private static readonly object FallbackGate = new();
    // Apart from the fallback's gate: a text drawer asking for the CJK font does not wait while the default font's atlas is made.
    private static readonly object DefaultGate = new();
    private static FontFace? _cjk;
    private static bool _cjkLooked;
    private static UIFont? _default;

    private readonly FontFace? _face;
    private readonly Dictionary<GlyphKey, FontGlyph> _glyphs = new();
    private Texture2D _atlas;
    private readonly ShelfPacker _packer = new(StartSize, Padding, 2);

    private UIFont(FontFace? face, string name)
    {
        _face = face;
        Name = name;
        _atlas = NewAtlas(StartSize);
    }

    public string Name { get; }

    /// <summary>The atlas every glyph of this font is drawn from.</summary>
    public Texture2D Atlas => _atlas;

    /// <summary>Changes when the atlas started over: glyph coordinates taken before are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>The system CJK font alone, for texts without a font of their own.</summary>
    public static UIFont Default
    {
        get
        {
            lock (DefaultGate) return _default ??= new UIFont(null, "Default");
        }
    }

    /// <summary>A font from a font file's bytes; null (with one error line) when they hold none.</summary>
    public static UIFont? FromBytes(byte[] data, string name)
    {
        FontFace? face;
        string? error;
        try
        {
            face = FontFace.FromBytes(data, name, out error);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            face = null;
            error = $"'{name}' is not a font the rasteriser understands";
        }
        if (face is null)
        {
            ConsoleLog.Error($"font: {error}");
            return null;
        }
        return new UIFont(face, name);
    }

    public static UIFont? FromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ConsoleLog.Error($"font: cannot read '{path}': {e.Message}");
            return null;
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The system's CJK font, read once per process and shared by every text drawer; null when there is none.</summary>
    public static FontFace? Fallback => Cjk;

    /// <summary>
    /// Starts reading the system's CJK font on a worker, so that the first text that needs it does not wait for
    /// tens of megabytes read into fresh memory on the main thread; a text that comes before it is read waits for it.
    /// The default font's atlas (4 MB, filled white) is made there too, for the same reason.
    /// </summary>
    public static void LoadFallbackInBackground()
    {
        lock (FallbackGate)
        {
            if (_cjkLooked || _loading is not null) return;
            _loading = Task.Run(static () =>
            {
                _ = Cjk;
                _ = Default;
            });
        }
    }

    private static Task? _loading;

    /// <summary>
    /// Waits at most <paramref name="timeout"/> for the reading started by <see cref="LoadFallbackInBackground"/>;
    /// true when it is done (or was never started, so that nothing is there to wait for).
    /// </summary>
    public static bool WaitForFallback(TimeSpan timeout)
    {
        Task? loading;
        lock (FallbackGate) loading = _loading;
        return loading is null || ((IAsyncResult)loading).AsyncWaitHandle.WaitOne(timeout);
    }

    private static FontFace? Cjk
    {
        get
        {
            lock (FallbackGate)
            {
                if (_cjkLooked) return _cjk;
                _cjkLooked = true;
                var path = FontLocator.FindCjkFont();
                if (path is null) return null;
                _cjk = FontFace.Load(path, out var error);
                if (_cjk is null) ConsoleLog.Warning($"font: {error}");
                return _cjk;
            }
        }
    }

    /// <summary>Ascent (positive), descent (negative) and line gap in pixels at a pixel size.</summary>
    public (float Ascent, float Descent, float LineGap) Metrics(int pixelSize)
    {
        var face = _face ?? Cjk;
        if (face is null) return (pixelSize * 0.8f, -pixelSize * 0.2f, 0);
        return face.VerticalMetrics(pixelSize, emSized: true);
    }

    public bool HasCharacter(int codepoint) => _face?.HasGlyph(codepoint) == true || Cjk?.HasGlyph(codepoint) == true;

    /// <summary>
    /// The glyph of a character at a pixel size, rasterised on first use. The default font serves every launch
    /// of the process, so its table and atlas change under a lock.
    /// </summary>
    public FontGlyph GetGlyph(int codepoint, int pixelSize, bool bold)
    {
        lock (_glyphs) return GetGlyphLocked(codepoint, pixelSize, bold);
    }

    private FontGlyph GetGlyphLocked(int codepoint, int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = new GlyphKey(codepoint, pixelSize, bold);
        // The default font serves every launch of the process, and launches side by side lay out at once.
        lock (_glyphs) return GlyphOf(key, codepoint, pixelSize, bold);
    }

    private FontGlyph GlyphOf(GlyphKey key, int codepoint, int pixelSize, bool bold)
    {
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        var face = _face is not null && _face.HasGlyph(codepoint) ? _face : Cjk is { } cjk && cjk.HasGlyph(codepoint) ? cjk : _face ?? Cjk;
        if (face is null)
        {
            glyph = new FontGlyph(Vector2.Zero, Vector2.Zero, 0, 0, 0, 0, pixelSize * 0.5f);
            _glyphs[key] = glyph;
            return glyph;
        }
        var (bitmap, info) = face.Rasterize(codepoint, pixelSize, emSized: true);
        var w = info.Width;
        var h = info.Height;
        var advance = info.Advance;
        if (bold && w > 0)
        {
            bitmap = Embolden(bitmap, w, h);
            w += 1;
            advance += 1;
        }
        int x = 0, y = 0;
        if (w > 0 && h > 0)
        {
            if (!Reserve(w, h, out x, out y))
            {
                Grow();
                if (!Reserve(w, h, out x, out y))
                {
                    // Too big for even an empty atlas: drawn as nothing, still advancing.
                    glyph = new FontGlyph(Vector2.Zero, Vector2.Zero, 0, 0, 0, 0, advance);
                    _glyphs[key] = glyph;
                    return glyph;
                }
            }
            Blit(bitmap, w, h, x, y);
        }
        var size = _atlas.Width;
        glyph = new FontGlyph(
            new Vector2((float)x / size, (float)y / size),
            new Vector2((float)(x + w) / size, (float)(y + h) / size),
            w, h, info.OffsetX, -info.OffsetY, advance);
        _glyphs[key] = glyph;
        return glyph;
    }

    private static byte[] Embolden(byte[] bitmap, int w, int h)
    {
        var wider = new byte[(w + 1) * h];
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col <= w; col++)
            {
                var a = col < w ? bitmap[row * w + col] : (byte)0;
                var b = col > 0 ? bitmap[row * w + col - 1] : (byte)0;
                wider[row * (w + 1) + col] = Math.Max(a, b);
            }
        }
        return wider;
    }

    private bool Reserve(int w, int h, out int x, out int y) => _packer.TryReserve(w, h, out x, out y);

    // Glyph rows arrive top row first; the atlas keeps rows bottom-up, so the glyph's top is its highest row.
    private void Blit(byte[] bitmap, int w, int h, int x, int y)
    {
        var pixels = _atlas.Pixels;
        var size = _atlas.Width;
        for (var row = 0; row < h; row++)
        {
            var target = ((y + h - 1 - row) * size + x) * 4;
            for (var col = 0; col < w; col++) pixels[target + col * 4 + 3] = bitmap[row * w + col];
        }
        _atlas.ApplyRows(y, y + h);
    }

    private void Grow()
    {
        var next = _atlas.Width < MaxSize ? _atlas.Width * 2 : _atlas.Width;
        _atlas = NewAtlas(next);
        _glyphs.Clear();
        _packer.Reset(next);
        Generation++;
    }

    private Texture2D NewAtlas(int size)
    {
        var atlas = new Texture2D(size, size, $"{Name} glyphs");
        var pixels = atlas.Pixels;
        // White everywhere, transparent: coverage goes into alpha; texel (0, 0) stays empty for invisible quads.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
        }
        atlas.FilterMode = FilterMode.Bilinear;
        atlas.WrapMode = WrapMode.Clamp;
        atlas.Apply();
        return atlas;
    }

    public override string ToString() => $"UIFont '{Name}'";

    private readonly record struct GlyphKey(int Codepoint, int Size, bool Bold);
}
