namespace Engine.Rendering;

/// <summary>An off-screen colour and depth target a camera draws into; materials can sample it afterwards.</summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Name = name;
        _width = width;
        _height = height;
        Resize(width, height);
        WrapMode = WrapMode.Clamp;
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Changes the size; backends recreate the target.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is empty");
        _width = width;
        _height = height;
        MarkChanged();
    }
}
