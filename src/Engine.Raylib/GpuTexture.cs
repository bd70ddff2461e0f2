/*
 * Keeps one GL texture in step with a Texture2D's pixels. Upload sends only the changed rows, the
 * whole picture or a newly made texture, depending on the size and on what changed since Version,
 * then sets the sampling and records the new version. GpuRenderTarget shares ApplySampling.
 */
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>A picture in a GPU texture, uploaded from a <see cref="Engine.Rendering.Texture2D"/> and again whenever it changes.</summary>
internal sealed class GpuTexture : GpuResource
{
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;
    private const int Repeat = 0x2901;
    private const int ClampToEdge = 0x812F;

    private int _width;
    private int _height;

    public uint Id { get; private set; }

    public unsafe void Upload(Engine.Rendering.Texture2D texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            // A null row range fails this pattern and falls through to the full update. Version
            // must still hold the last upload's value here.
            if (Id != 0 && _width == texture.Width && _height == texture.Height && texture.ChangedRowsSince(Version) is var (top, bottom))
            {
                // Bottom is exclusive: with width 256, rows 10 to 14 send 4 rows starting 10240
                // bytes in.
                if (bottom > top) Rlgl.UpdateTexture(Id, 0, top, _width, bottom - top, PixelFormat.UncompressedR8G8B8A8, p + (long)top * _width * 4);
            }
            else if (Id != 0 && _width == texture.Width && _height == texture.Height)
            {
                Rlgl.UpdateTexture(Id, 0, 0, _width, _height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                // Release would mark this object as released for good, so only the GL texture is
                // freed.
                ReleaseGpu();
                Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                _width = texture.Width;
                _height = texture.Height;
            }
        }
        ApplySampling(Id, texture);
        Version = texture.Version;
        texture.RowsCopied();
    }

    public static void ApplySampling(uint id, Engine.Rendering.Texture texture)
    {
        if (id == 0) return;
        var filter = texture.FilterMode == FilterMode.Point ? Nearest : Linear;
        var wrap = texture.WrapMode == WrapMode.Clamp ? ClampToEdge : Repeat;
        Rlgl.TextureParameters(id, MagFilter, filter);
        // Textures are loaded with one mip level, so minifying uses a filter without mipmaps.
        Rlgl.TextureParameters(id, MinFilter, filter);
        Rlgl.TextureParameters(id, WrapS, wrap);
        Rlgl.TextureParameters(id, WrapT, wrap);
    }

    protected override void ReleaseGpu()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        // Zero makes a repeated call harmless and sends the next Upload to LoadTexture.
        Id = 0;
    }
}
