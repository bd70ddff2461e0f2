using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A colour texture, and the frame buffer with depth a camera draws into, for an engine
/// <see cref="Engine.Rendering.RenderTexture"/>. The colour texture comes first (with the CPU-written pixels
/// when there are some, in one upload); the frame buffer and its depth are made the first time something draws
/// into it, so a target only written from the CPU (a film's pictures) never gets them.
/// </summary>
internal sealed class GpuRenderTarget : GpuResource
{
    private RenderTexture2D _target;
    private int _pixelsVersion = -1;
    private int _width;
    private int _height;

    /// <summary>The frame buffer to draw into; made (with its depth) on first use.</summary>
    public uint FramebufferId
    {
        get
        {
            if (_target.Id == 0 && _target.Texture.Id != 0) AttachFramebuffer();
            return _target.Id;
        }
    }

    public uint ColorTextureId => _target.Texture.Id;

    public unsafe void Upload(Engine.Rendering.RenderTexture texture)
    {
        ReleaseGpu();
        _width = texture.Width;
        _height = texture.Height;
        var pixels = texture.Pixels;
        uint id;
        fixed (byte* data = pixels) id = Rlgl.LoadTexture(data, _width, _height, PixelFormat.UncompressedR8G8B8A8, 1);
        _target.Texture = new Raylib_cs.Texture2D { Id = id, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _pixelsVersion = pixels is null ? -1 : texture.PixelsVersion;
        GpuTexture.ApplySampling(_target.Texture.Id, texture);
        Version = texture.Version;
    }

    /// <summary>Copies pixels written from the CPU since the last copy into the colour texture.</summary>
    public unsafe void SyncPixels(Engine.Rendering.RenderTexture texture)
    {
        if (texture.PixelsVersion == _pixelsVersion || texture.Pixels is not { } pixels || _target.Texture.Id == 0) return;
        fixed (byte* data = pixels) Raylib.UpdateTexture(_target.Texture, data);
        _pixelsVersion = texture.PixelsVersion;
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
