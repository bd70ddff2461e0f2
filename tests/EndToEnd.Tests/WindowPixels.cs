using System.Numerics;
using Engine.Core;
using StbImageSharp;
using Xunit;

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

    /// <summary>
    /// Asserts that a picture drawn together is, pixel for pixel, the one drawn apart (one by one), and that what
    /// was drawn apart covers more than <paramref name="leastCovered"/> pixels of other colours than the background.
    /// </summary>
    public static void AssertSamePicture(ImageResult together, ImageResult apart, Color background, int leastCovered)
    {
        var (r, g, b, _) = background.ToBytes();
        var covered = 0;
        var wrong = new List<string>();
        for (var p = 0; p < apart.Width * apart.Height; p++)
        {
            var expected = (apart.Data[p * 3], apart.Data[p * 3 + 1], apart.Data[p * 3 + 2]);
            if (expected != (r, g, b)) covered++;
            var got = (together.Data[p * 3], together.Data[p * 3 + 1], together.Data[p * 3 + 2]);
            if (got != expected && wrong.Count < 5) wrong.Add($"pixel ({p % apart.Width}, {p / apart.Width}): {got} together, {expected} one by one");
        }
        Assert.True(covered > leastCovered, $"what was drawn covers only {covered} pixels");
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }
}
