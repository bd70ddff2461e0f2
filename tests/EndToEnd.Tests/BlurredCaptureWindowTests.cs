using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.BattleRender.Techniques;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>The blurred screen capture in a real window: the capture stays on screen after the scene is gone, soft at edges.</summary>
public sealed class BlurredCaptureWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void A_blurred_capture_shows_the_scene_as_it_was_with_soft_edges()
    {
        using var launch = new WindowLaunch("blur test", width: Width, height: Height);
        var runtime = launch.Runtime;
        FlatScene.MainCamera();
        // Left half red, right half blue.
        var left = FlatScene.Panel(new Vector3(-5, 0, 0), Color.Red);
        var right = FlatScene.Panel(new Vector3(5, 0, 0), Color.Blue);

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var imageObject = new SceneObject("capture");
        imageObject.SetParent(canvas.SceneObject, false);
        var capture = imageObject.AddComponent<StaticBluredScreen>();
        capture.m_Iterations = 3;

        runtime.Step(1f / 60f);
        capture.CaptureBackGround(true);
        runtime.Step(1f / 60f);
        Assert.NotNull(capture.Texture);
        // The scene goes; what stays on screen is the capture.
        left.SetActive(false);
        right.SetActive(false);
        runtime.Step(1f / 60f);
        var image = launch.Shot("blur.png");

        var middle = Height / 2;
        var farLeft = Pixel(image, 40, middle);
        var farRight = Pixel(image, Width - 40, middle);
        Assert.True(farLeft.r > 0.8f && farLeft.b < 0.15f, $"left {farLeft} is not the captured red");
        Assert.True(farRight.b > 0.8f && farRight.r < 0.15f, $"right {farRight} is not the captured blue");
        // At the edge the two colours run into each other.
        var edge = Pixel(image, Width / 2 - 2, middle);
        Assert.True(edge.r > 0.15f && edge.b > 0.15f, $"edge pixel {edge} is not blurred");
    }
}
