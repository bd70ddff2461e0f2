using System.Numerics;
using Engine.Core;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>Reading a window test's screenshot: colours at points given from the bottom-left.</summary>
public static class WindowPixels
{
    public static ImageResult Load(string png) => ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);

    /// <summary>The colour at a point given from the bottom-left, read from the top-down PNG rows.</summary>
    public static Color Pixel(ImageResult image, float x, float y)
    {
        var px = Math.Clamp((int)x, 0, image.Width - 1);
        var py = Math.Clamp(image.Height - 1 - (int)y, 0, image.Height - 1);
        var i = (py * image.Width + px) * 3;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static Color Pixel(ImageResult image, Vector2 bottomLeft) => Pixel(image, bottomLeft.X, bottomLeft.Y);

    /// <summary>The colour at an engine screen point (its depth left aside).</summary>
    public static Color Pixel(ImageResult image, Vector3 screen) => Pixel(image, screen.X, screen.Y);

    /// <summary>The summed difference of the three channels.</summary>
    public static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>The largest difference of any one channel.</summary>
    public static float ChannelDistance(Color a, Color b) => MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
}
