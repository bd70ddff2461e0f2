using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>A frame buffer with colour texture and depth for an engine <see cref="Engine.Rendering.RenderTexture"/>.</summary>
internal sealed class GpuRenderTarget : GpuResource
{
    private RenderTexture2D _target;
    private int _pixelsVersion = -1;

    public uint FramebufferId => _target.Id;

    public uint ColorTextureId => _target.Texture.Id;

    public void Upload(Engine.Rendering.RenderTexture texture)
    {
        ReleaseGpu();
        _target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        GpuTexture.ApplySampling(_target.Texture.Id, texture);
        Version = texture.Version;
        _pixelsVersion = -1;
    }

    /// <summary>Copies pixels written from the CPU since the last copy into the colour texture.</summary>
    public unsafe void SyncPixels(Engine.Rendering.RenderTexture texture)
    {
        if (texture.PixelsVersion == _pixelsVersion || texture.Pixels is not { } pixels) return;
        fixed (byte* data = pixels) Raylib.UpdateTexture(_target.Texture, data);
        _pixelsVersion = texture.PixelsVersion;
    }

    protected override void ReleaseGpu()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
