using Engine.Rendering;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// Decodes PNG and JPEG files into textures. The header is checked first (<see cref="ImageHeader"/>): the size it
/// declares must be within the caps, and a JPEG must be whole in its structure, or the decode never starts.
/// </summary>
public static class TextureDecoder
{
    public static Texture2D Decode(string name, byte[] bytes)
    {
        var (width, height) = ImageHeader.Read(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (AssetFormatException.IsMalformedInput(e))
        {
            throw new AssetFormatException($"not a PNG or JPEG image ({e.Message})", e);
        }
        if (image.Width <= 0 || image.Height <= 0) throw new AssetFormatException("the image is empty");
        if (image.Width != width || image.Height != height)
            throw new AssetFormatException($"the image decoded to {image.Width}×{image.Height}, not the {width}×{height} its header declares");
        return Texture2D.FromTopDownRows(image.Width, image.Height, image.Data, name);
    }
}
