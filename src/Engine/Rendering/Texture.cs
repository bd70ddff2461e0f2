namespace Engine.Rendering;

/// <summary>An image that materials sample: a decoded picture or a camera's render target.</summary>
public abstract class Texture : RenderAsset
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Repeat;
}
