using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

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
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr} {result.Stdout}");
        Assert.True(File.Exists(shot));

        var image = Load(shot);
        Assert.Equal(Width, image.Width);
        Assert.Equal(Height, image.Height);
        var expected = ExpectedScreenPoints();
        var (cube, marker) = (expected.Cube, expected.Marker);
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

        // The map: a second camera's render texture on a quad, neither mirrored nor upside down.
        var mapGround = Pixel(image, expected.MapGround);
        Assert.True(Distance(mapGround, Desktop.TestScene.TestScene.MapBackground) < 0.08f, $"map ground {mapGround} is not the map's clear colour");
        var mapCube = Pixel(image, expected.MapCube);
        Assert.True(mapCube.r > 0.5f && mapCube.r > mapCube.g && mapCube.g > mapCube.b, $"map cube pixel {mapCube} is not orange");
        var mapMarker = Pixel(image, expected.MapMarker);
        Assert.True(mapMarker.r > 0.4f && mapMarker.r > 2 * mapMarker.g, $"map marker pixel {mapMarker} is not red");

        // The sample screen from the sample bundle: an overlay canvas scaled from 1080 x 1920 to the window
        // (factor 0.5), its panel's lower-left corner at (40, 40) reference units.
        const float k = Width / 1080f;
        Vector2 P(float x, float y) => new((40 + x) * k, (40 + y) * k);
        void Expect(string what, float x, float y, Color want)
        {
            var seen = Pixel(image, P(x, y));
            Assert.True(Distance(seen, want) < 0.08f, $"{what} at ({x}, {y}) is {seen}, not {want}");
        }
        var frame = Color.FromBytes(40, 50, 90);
        var fill = Color.FromBytes(150, 175, 230);
        // Sliced: the 16-unit frame keeps its width on a 1000-unit panel (stretched it would be 250 wide).
        Expect("panel frame", 8, 350, frame);
        Expect("panel inside", 30, 350, fill);
        Expect("button", 70, 445, Color.FromBytes(51, 179, 77));
        Expect("slider fill at 20 %", 60 + 880 * 0.2f, 380, Color.FromBytes(242, 217, 51));
        Expect("slider track at 70 %", 60 + 880 * 0.7f, 380, Color.FromBytes(51, 51, 64));
        Expect("slider handle at 40 %", 60 + 880 * 0.4f, 380, Color.White);
        Expect("first list item", 120, 290, Color.FromBytes(204, 102, 51));
        Expect("second list item", 120, 200, Color.FromBytes(77, 128, 204));
        // The fourth item reaches below the list's viewport; the rectangle mask cuts it off there.
        Expect("below the list (clipped item)", 120, 30, fill);
        // A stencil mask: a square portrait shows only inside the round mask graphic, which itself stays unseen.
        Expect("portrait inside the round mask", 885, 495, Color.FromBytes(230, 51, 51));
        Expect("portrait corner outside the circle", 835, 445, fill);
        Expect("portrait edge outside the mask", 820, 495, fill);
        // The Japanese title leaves bright glyph pixels on the panel.
        var bright = 0;
        for (var x = 80; x < 920; x += 2)
        for (var y = 580; y < 660; y += 2)
            if (Pixel(image, P(x, y)) is { r: > 0.85f, g: > 0.85f, b: > 0.85f }) bright++;
        Assert.True(bright > 150, $"only {bright} bright pixels where the title should be");
    }

    private sealed record Expected(Vector2 Cube, Vector2 Marker, Vector2 MapGround, Vector2 MapCube, Vector2 MapMarker);

    /// <summary>Where things fall on screen (pixels, bottom-left origin), by the engine's own camera maths.</summary>
    private static Expected ExpectedScreenPoints()
    {
        using var temp = new TempFolder();
        using var runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = temp.Path, PersistentFolder = temp["p"], ScreenWidth = Width, ScreenHeight = Height,
        });
        Desktop.TestScene.TestScene.Build(runtime);
        var camera = Camera.Main!;
        var map = runtime.Rendering.Cameras.Single(c => c.TargetTexture is not null);
        Vector2 OnScreen(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        // A world point seen by the map camera, then found on the map quad in front of the main camera.
        Vector2 OnMap(Vector3 world)
        {
            var v = map.WorldToViewportPoint(world);
            var size = Desktop.TestScene.TestScene.MapQuadSize;
            var local = Desktop.TestScene.TestScene.MapLocalCenter + new Vector3((v.X - 0.5f) * size, (v.Y - 0.5f) * size, 0);
            return OnScreen(camera.Transform.TransformPoint(local));
        }
        var cubeTop = Desktop.TestScene.TestScene.CubePosition + new Vector3(0, 0.75f, 0);
        return new Expected(
            OnScreen(Desktop.TestScene.TestScene.CubePosition),
            OnScreen(Desktop.TestScene.TestScene.MarkerPosition),
            OnMap(new Vector3(2.5f, 0, -2.5f)),
            OnMap(cubeTop),
            OnMap(Desktop.TestScene.TestScene.MarkerPosition + new Vector3(0, 0.35f, 0)));
    }
}
