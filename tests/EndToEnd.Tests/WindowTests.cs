using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The desktop program in a real window on the virtual display that ./test provides.</summary>
public class WindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void Thirty_frames_draw_the_test_scene_into_the_screenshot()
    {
        using var temp = new TempFolder();
        var shot = temp["frames/shot.png"];
        var result = GameHostProcess.Run(
        [
            "--package", GameHostProcess.SamplePackage, "--persistent", temp["persistent"],
            "--frames", "30", "--screenshot", shot, "--size", $"{Width}x{Height}", "--test-scene",
        ]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        Assert.True(File.Exists(shot));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(Width, image.Width);
        Assert.Equal(Height, image.Height);
        var (cube, marker) = ExpectedScreenPoints();
        var background = Desktop.TestScene.TestScene.Background;

        // The cube covers the point it stands on; open sky above the grid keeps the clear colour.
        Assert.True(Distance(Pixel(image, cube), background) > 0.25f, $"cube pixel {Pixel(image, cube)} is the clear colour");
        Assert.True(Distance(Pixel(image, new Vector2(Width / 2f, Height * 0.8f)), background) < 0.03f, "sky is not the clear colour");
        // The +X marker shows on the right, where the engine's own camera maths puts it: nothing is mirrored.
        Assert.True(marker.X > Width / 2f);
        var seen = Pixel(image, marker);
        Assert.True(seen.r > 0.4f && seen.r > 2 * seen.g && seen.r > 2 * seen.b, $"marker pixel {seen} is not red");
        var mirrored = Pixel(image, new Vector2(Width - marker.X, marker.Y));
        Assert.False(mirrored.r > 0.4f && mirrored.r > 2 * mirrored.g, "a red marker appears on the left");
    }

    /// <summary>Where the scene's cube and marker fall on screen (pixels, bottom-left origin), by the engine's maths.</summary>
    private static (Vector2 Cube, Vector2 Marker) ExpectedScreenPoints()
    {
        using var temp = new TempFolder();
        using var runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = temp.Path, PersistentFolder = temp["p"], ScreenWidth = Width, ScreenHeight = Height,
        });
        Desktop.TestScene.TestScene.Build();
        var camera = Camera.Main!;
        var cube = camera.WorldToScreenPoint(Desktop.TestScene.TestScene.CubePosition);
        var marker = camera.WorldToScreenPoint(Desktop.TestScene.TestScene.MarkerPosition);
        return (new Vector2(cube.X, cube.Y), new Vector2(marker.X, marker.Y));
    }

    /// <summary>The colour at a screen point given bottom-left, read from the top-down PNG rows.</summary>
    private static Color Pixel(ImageResult image, Vector2 bottomLeft)
    {
        var x = Math.Clamp((int)bottomLeft.X, 0, image.Width - 1);
        var y = Math.Clamp(image.Height - 1 - (int)bottomLeft.Y, 0, image.Height - 1);
        var i = (y * image.Width + x) * 3;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
}
