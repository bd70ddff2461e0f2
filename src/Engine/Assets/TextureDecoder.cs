using Engine.Rendering;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>Decodes PNG and JPEG files into textures.</summary>
public static class TextureDecoder
{
    public static Texture2D Decode(string name, byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new AssetFormatException($"not a PNG or JPEG image ({e.Message})", e);
        }
        if (image.Width <= 0 || image.Height <= 0) throw new AssetFormatException("the image is empty");
        return Texture2D.FromTopDownRows(image.Width, image.Height, image.Data, name);
    }
}
