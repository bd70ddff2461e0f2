using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>What fails while the window draws is left out of the picture, logged once; the rest is drawn and the frames go on.</summary>
public sealed class FrameFaultWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void A_failing_command_and_a_failing_canvas_leave_the_rest_of_the_picture()
    {
        var faults = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        LogMessageHandler onLine = (text, _, type) =>
        {
            if (type == LogType.Exception && Environment.CurrentManagedThreadId == thread) lock (faults) faults.Add(text);
        };
        ConsoleLog.MessageLogged += onLine;
        try
        {
            Draw(faults);
        }
        finally
        {
            ConsoleLog.MessageLogged -= onLine;
        }
    }

    private static void Draw(List<string> faults)
    {
        using var launch = new WindowLaunch("frame faults", width: Width, height: Height);
        var runtime = launch.Runtime;
        var camera = FlatScene.MainCamera();
        FlatScene.Panel(new Vector3(5, 0, 0), Color.Blue);

        // A command that fails when it runs (a global without a name), and one after it that draws the left half.
        var buffer = new CommandBuffer();
        buffer.SetGlobalVector(null!, Vector4.One);
        buffer.DrawMesh(MeshShapes.Quad(10, 20), Matrix4x4.CreateTranslation(-5, 0, 0), new Material { Color = Color.Green });
        camera.AddCommandBuffer(CameraEvent.AfterEverything, buffer);

        // An overlay whose one graphic fails as its canvas is batched for drawing.
        var canvas = new SceneObject("broken overlay").AddComponent<Canvas>();
        var cover = new SceneObject("cover");
        cover.SetParent(canvas.SceneObject, false);
        cover.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        cover.AddComponent<FailingTexture>();

        for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
        var image = launch.Shot("faults.png");

        var left = Pixel(image, 60, Height / 2);
        var farRight = Pixel(image, Width - 60, Height / 2);
        Assert.True(left.g > 0.8f && left.r < 0.2f && left.b < 0.2f, $"left {left} is not the buffer's green");
        Assert.True(farRight.b > 0.8f && farRight.r < 0.2f && farRight.g < 0.2f, $"right {farRight} is not the renderer's blue");
        Assert.Single(faults, f => f.Contains("command buffer on 'camera'"));
        Assert.Single(faults, f => f.Contains("'broken overlay'") && f.Contains("no texture today"));
    }

    private sealed class FailingTexture : Graphic
    {
        public override Texture? MainTexture => throw new InvalidOperationException("no texture today");
    }
}
