using System.Numerics;
using System.Text;
using Engine.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws text with a CJK-capable font: glyphs of the texts drawn are rasterised into an atlas as they first
/// appear, and the atlas texture is uploaded again only when it gained glyphs. Without a font it falls
/// back to the library's built-in Latin font.
/// </summary>
internal sealed class GuiText : IDisposable
{
    private GlyphAtlas? _atlas;
    private bool _looked;
    private byte[] _rgba = [];
    private Raylib_cs.Texture2D _texture;
    private int _uploadedVersion = -1;

    // The system's CJK font, shared with the UI's texts: read on a worker from the window's opening, taken at the first text.
    private GlyphAtlas? Atlas
    {
        get
        {
            if (_looked) return _atlas;
            _looked = true;
            if (UIFont.Fallback is { } face) _atlas = new GlyphAtlas(face);
            return _atlas;
        }
    }

    /// <summary>
    /// Makes the atlas texture (unless it exists) and draws with it once, invisibly, into the back buffer (which
    /// the next picture clears): a software renderer builds its drawing code at the first draw, and the first
    /// frame's labels then find it made. Called once, after the window opened.
    /// </summary>
    public void Warm()
    {
        MakeTexture();
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 0));
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
    }

    /// <summary>Makes the atlas texture, empty, at its first size, unless it exists.</summary>
    public void MakeTexture()
    {
        if (_texture.Id == 0) MakeTexture(GlyphAtlas.DefaultSize);
    }

    /// <summary>Rasterises the text's glyphs without drawing, so that a frame's texts go up in one atlas upload.</summary>
    public void Prepare(string text, int fontSize)
    {
        if (string.IsNullOrEmpty(text) || Atlas is not { } atlas) return;
        foreach (var rune in text.EnumerateRunes()) atlas.GetGlyph(rune.Value, fontSize);
    }

    /// <summary>Draws text from the top-left corner of the area, wrapping at its right edge.</summary>
    public void Draw(string text, Engine.Core.Rect area, int fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (Atlas is not { } atlas)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(area.x, area.y), fontSize, 1, color);
            return;
        }
        var (ascent, descent, gap) = atlas.Font.VerticalMetrics(fontSize);
        var lineHeight = ascent - descent + gap;
        // Rasterise first, upload once, then draw: the atlas may start over while glyphs are added.
        foreach (var rune in text.EnumerateRunes()) atlas.GetGlyph(rune.Value, fontSize);
        Upload(atlas);
        float penX = area.x, baseline = area.y + ascent;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                penX = area.x;
                baseline += lineHeight;
                continue;
            }
            var g = atlas.GetGlyph(rune.Value, fontSize);
            if (penX + g.Advance > area.xMax && penX > area.x && area.width > 0)
            {
                penX = area.x;
                baseline += lineHeight;
            }
            if (g.Width > 0)
            {
                var src = new Rectangle(g.AtlasX, g.AtlasY, g.Width, g.Height);
                var dst = new Rectangle(MathF.Round(penX + g.OffsetX), MathF.Round(baseline + g.OffsetY), g.Width, g.Height);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, color);
            }
            penX += g.Advance;
        }
    }

    /// <summary>Width of the longest line, in pixels.</summary>
    public float Measure(string text, int fontSize)
    {
        if (Atlas is not { } atlas) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, 1).X;
        float widest = 0, line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                line = 0;
                continue;
            }
            line += atlas.GetGlyph(rune.Value, fontSize).Advance;
            widest = MathF.Max(widest, line);
        }
        return widest;
    }

    // Only the atlas rows that gained glyphs go up (white, coverage in alpha): the texture is made empty, and a
    // new glyph costs a few rows instead of the whole 4 MB atlas converted and copied.
    private unsafe void Upload(GlyphAtlas atlas)
    {
        if (_uploadedVersion == atlas.Version) return;
        var size = atlas.Size;
        var (top, bottom) = atlas.TakeChangedRows();
        Rlgl.DrawRenderBatchActive();
        if (_texture.Width != size)
        {
            if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
            MakeTexture(size);
        }
        if (top < bottom)
        {
            var rows = bottom - top;
            if (_rgba.Length < rows * size * 4) _rgba = new byte[rows * size * 4];
            var coverage = atlas.Bitmap.AsSpan(top * size, rows * size);
            for (var i = 0; i < coverage.Length; i++)
            {
                var o = i * 4;
                _rgba[o] = _rgba[o + 1] = _rgba[o + 2] = 255;
                _rgba[o + 3] = coverage[i];
            }
            fixed (byte* p = _rgba) Rlgl.UpdateTexture(_texture.Id, 0, top, size, rows, PixelFormat.UncompressedR8G8B8A8, p);
        }
        _uploadedVersion = atlas.Version;
    }

    private unsafe void MakeTexture(int size)
    {
        var id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        _texture = new Raylib_cs.Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        _texture = default;
    }
}
