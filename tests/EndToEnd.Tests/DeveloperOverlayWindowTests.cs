using Engine.Core;
using Engine.Gui;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>The frame-rate label and the log viewer's button over the sample's lobby, at a large and a tiny window.</summary>
public class DeveloperOverlayWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(200, 100)]
    public void The_overlays_keep_to_their_corners_readable_and_sized_by_the_window(int width, int height)
    {
        using var temp = new TempFolder();
        var shot = temp["shot.png"];
        var result = GameHostProcess.Run(
            ["--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--frames", "420", "--screenshot", shot, "--size", $"{width}x{height}"],
            timeoutSeconds: 180);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        var image = Load(shot);
        var layout = DevOverlayLayout.For(width, height);

        // The rate sits on a dark backing in the top-right corner, its text clear on it.
        var label = layout.TopRight(width, 15);
        var corner = At(image, label.xMax - 2, label.yMax - 2);
        Assert.True(Brightest(corner) < 0.3f, $"the label's backing is {corner}");
        Assert.True(Brightest(At(image, label.x - 2, label.y + label.height / 2)) > 0.3f, "the backing reaches past its box");
        var text = 0;
        for (var y = (int)label.y; y < label.yMax; y++)
            for (var x = (int)label.x; x < label.xMax; x++)
                if (ChannelDistance(At(image, x, y), corner) > 0.25f) text++;
        // Whatever its colour by the rate, the text stands out from the backing (a 9-pixel "FPS: " alone inks dozens).
        Assert.True(text > 30, $"the rate's text shows in {text} pixels");

        // The log button keeps to the top-left corner at the window's scale, not a fixed size over the title.
        var button = layout.TopLeft(7);
        var fill = At(image, button.x + 2, button.y + 2);
        Assert.True(Brightest(fill) < 0.45f, $"the button's fill is {fill}");
        foreach (var (x, y) in new[] { (button.xMax + 2, button.y + button.height / 2), (button.x + 2, button.yMax + 2) })
            Assert.True(Distance(At(image, x, y), fill) > 0.15f, $"the button covers ({x}, {y}): {At(image, x, y)}");
    }

    private static Color At(ImageResult image, float x, float topDownY) => Pixel(image, x, image.Height - 1 - topDownY);

    private static float Brightest(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b));
}
