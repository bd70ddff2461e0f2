using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A colour texture, and the frame buffer with depth a camera draws into, for an engine
/// <see cref="Engine.Rendering.RenderTexture"/>. The colour texture comes first (with the CPU-written pixels
/// when there are some, in one upload); the frame buffer and its depth are made the first time something draws
/// into it, so a target only written from the CPU (a film's pictures) never gets them. The colour texture has the
/// size of what fills it: the CPU picture's (a smaller one is scaled by the sampler), the target's once a camera
/// draws into it, and before either a small stand-in (a film's target is made ahead of its first picture, whose
/// size is not known yet: a texture of the target's size would be made only to be thrown away).
/// </summary>
internal sealed class GpuRenderTarget : GpuResource
{
    private RenderTexture2D _target;
    private Engine.Rendering.RenderTexture? _source;
    private int _pixelsVersion = -1;
    private int _width;
    private int _height;
    private int _colourWidth;
    private int _colourHeight;

    // Not a power of two, clamped and filtered as the target is: a software GL builds the same sampling code for it
    // as for the picture that replaces it, so a draw of the empty target still finds that code ready for the picture.
    private const int StandInSide = 3;

    /// <summary>The frame buffer to draw into; made (with its depth) on first use.</summary>
    public uint FramebufferId
    {
        get
        {
            if (_target.Id == 0 && _target.Texture.Id != 0)
            {
                // A camera's drawing replaces the colour: a stand-in or a smaller CPU picture gives way to a texture of the target's size.
                if ((_colourWidth, _colourHeight) != (_width, _height)) MakeColour(null, _width, _height);
                AttachFramebuffer();
            }
            return _target.Id;
        }
    }

    public uint ColorTextureId => _target.Texture.Id;

    public void Upload(Engine.Rendering.RenderTexture texture)
    {
        _source = texture;
        _width = texture.Width;
        _height = texture.Height;
        if (texture.Pixels is null) MakeColour(null, StandInSide, StandInSide);
        else MakeColour(texture.Pixels, texture.PictureWidth, texture.PictureHeight);
        _pixelsVersion = texture.Pixels is null ? -1 : texture.PixelsVersion;
        Version = texture.Version;
    }

    /// <summary>
    /// Copies pixels written from the CPU since the last copy into the colour texture, made again (colour only)
    /// when the picture's size is not the texture's.
    /// </summary>
    public unsafe void SyncPixels(Engine.Rendering.RenderTexture texture)
    {
        if (texture.PixelsVersion == _pixelsVersion || texture.Pixels is not { } pixels || _target.Texture.Id == 0) return;
        _pixelsVersion = texture.PixelsVersion;
        if ((texture.PictureWidth, texture.PictureHeight) != (_colourWidth, _colourHeight))
        {
            MakeColour(pixels, texture.PictureWidth, texture.PictureHeight);
            return;
        }
        fixed (byte* data = pixels) Raylib.UpdateTexture(_target.Texture, data);
    }

    /// <summary>A colour-only texture of the given size, with the pixels when they are given (and of that size).</summary>
    private unsafe void MakeColour(byte[]? pixels, int width, int height)
    {
        ReleaseGpu();
        if (pixels is not null && pixels.Length != width * height * 4) pixels = null;
        uint id;
        fixed (byte* data = pixels) id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _target.Texture = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _colourWidth = width;
        _colourHeight = height;
        if (_source is { } source) GpuTexture.ApplySampling(id, source);
    }

    // What the library's own render texture is: the colour texture and a depth render buffer on one frame buffer.
    private void AttachFramebuffer()
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return;
        Rlgl.EnableFramebuffer(framebuffer);
        var depth = Rlgl.LoadTextureDepth(_width, _height, true);
        Rlgl.FramebufferAttach(framebuffer, _target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        _target.Id = framebuffer;
        _target.Depth = new Raylib_cs.Texture2D { Id = depth, Width = _width, Height = _height };
    }

    protected override void ReleaseGpu()
    {
        // The library's unload frees the frame buffer with its depth and the colour texture; a colour-only target has no frame buffer.
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        else if (_target.Texture.Id != 0) Rlgl.UnloadTexture(_target.Texture.Id);
        _target = default;
    }
}
