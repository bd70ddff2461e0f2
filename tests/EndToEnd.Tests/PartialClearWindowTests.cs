using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// Cameras that clear part of the screen, as a shaken one does, after the window's set-up has cleared a pixel in
/// each way to build the driver's code for it: each clears its own viewport only, and nothing of the set-up stays.
/// </summary>
public sealed class PartialClearWindowTests
{
    private static readonly Color Backdrop = new(0.2f, 0.3f, 0.1f);

    [Fact]
    public void A_camera_clearing_part_of_the_screen_fills_its_viewport_only_and_the_set_up_leaves_no_mark()
    {
        using var launch = new WindowLaunch("partial clears");
        // The set-up piece by piece, as a launch runs it.
        while (launch.Window.PrepareNext())
        {
        }

        Make("Main Camera", new Rect(0, 0, 1, 1), CameraClearMode.SolidColor, Backdrop, depth: 0);
        Make("shaken", new Rect(0.1f, 0.1f, 0.4f, 0.4f), CameraClearMode.SolidColor, Color.Red, depth: 1);
        Make("depth only", new Rect(0.6f, 0.6f, 0.3f, 0.3f), CameraClearMode.DepthOnly, Color.Green, depth: 2);

        launch.Runtime.Step(1f / 60f);
        var image = launch.Shot("shot.png");
        const int w = WindowLaunch.DefaultWidth, h = WindowLaunch.DefaultHeight;
        var cases = new (string Where, float X, float Y, Color Expected)[]
        {
            ("the shaken camera's viewport", w * 0.3f, h * 0.3f, Color.Red),
            ("beside it", w * 0.55f, h * 0.3f, Backdrop),
            ("the depth-only camera's viewport", w * 0.75f, h * 0.75f, Backdrop),
            ("the first pixel, which the set-up cleared", 0.5f, 0.5f, Backdrop),
            ("the last pixel", w - 0.5f, h - 0.5f, Backdrop),
        };
        foreach (var (where, x, y, expected) in cases)
        {
            var got = Pixel(image, x, y);
            Assert.True(ChannelDistance(got, expected) < 0.05f, $"{where}: {got}, not {expected}");
        }
    }

    private static void Make(string name, Rect rect, CameraClearMode mode, Color background, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Rect = rect;
        camera.ClearMode = mode;
        camera.BackgroundColor = background;
        camera.Depth = depth;
    }
}
