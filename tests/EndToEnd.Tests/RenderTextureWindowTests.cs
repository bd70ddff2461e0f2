/*
 * Draws scenes in a real window and judges them by the pixels of its screenshots: a planar
 * reflection with its depth, render targets filled from the CPU or by a camera, and a projected
 * shadow. Each test opens its own window, builds a scene, steps the runtime through Shot and reads
 * colours back from the returned image. Screenshot data is read as three bytes a pixel, top row
 * first, while WorldToScreenPoint counts rows from the bottom, so code that starts from a
 * projected row flips it with Height - 1 - row.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleRender.Techniques;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>Planar reflection and projected shadows drawn in a real window on the virtual display.</summary>
public sealed class RenderTextureWindowTests
{
    /// <summary>
    /// The pixel readers compute their offsets from these two constants, not from the image's own
    /// size, so the window has to be opened at exactly this size.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    private static WindowLaunch Window() => new("render textures", width: Width, height: Height);

    /// <summary>A screenshot after the given frames more.</summary>
    private static ImageResult Shot(WindowLaunch window, int frames)
    {
        // What a test has just changed reaches the screenshot only through these steps; callers
        // ask for one to three frames.
        for (var i = 0; i < frames; i++) window.Runtime.Step(1f / 60f);
        return window.Shot("shot.png");
    }

    [Fact]
    public void The_reflection_texture_holds_the_scene_above_the_surface_mirrored_and_its_depth()
    {
        using var window = Window();
        // The water lies at height 0, so the cubes centred at heights 1 and 2.5 mirror to -1 and
        // -2.5: in the reflection green must come out below red.
        var main = MainCamera(new Vector3(0, 3, -8), new Vector3(0, 1, 0), orthographic: false);
        var water = Box("water", Vector3.Zero, new Vector3(10, 0.01f, 10), new Color(0.3f, 0.3f, 0.3f));
        water.Layer = 4;
        var reflect = water.AddComponent<PlanarReflectPro>();
        Box("red", new Vector3(0, 1, 0), Vector3.One, Color.Red);
        Box("green", new Vector3(0, 2.5f, 0), Vector3.One, Color.Green);
        // The materials below take the reflection and depth textures from the component once, so a
        // frame is run before they are read.
        window.Runtime.Step(1f / 60f);

        // A monitor in front of the camera shows the reflection texture as it is.
        var monitor = new SceneObject("monitor") { Layer = 4 };
        monitor.SetParent(main.SceneObject, false);
        // In the camera's space this quad spans x -0.9 to 0 and the depth quad 0 to 0.9, both at
        // distance 3, so they sit side by side and nearer than the cubes, which are about 8 away.
        monitor.Transform.LocalPosition = new Vector3(-0.45f, 1.0f, 3);
        var screen = monitor.AddComponent<MeshRenderer>();
        screen.Mesh = MeshShapes.Quad(0.9f, 0.9f);
        screen.SharedMaterial = new Material { MainTexture = reflect.m_ReflectionTexture };
        // A second one, on the right, shows the depth texture.
        var depthMonitor = new SceneObject("depth monitor") { Layer = 4 };
        depthMonitor.SetParent(main.SceneObject, false);
        depthMonitor.Transform.LocalPosition = new Vector3(0.45f, 1.0f, 3);
        var depthScreen = depthMonitor.AddComponent<MeshRenderer>();
        depthScreen.Mesh = MeshShapes.Quad(0.9f, 0.9f);
        depthScreen.SharedMaterial = new Material { MainTexture = reflect.m_DepthTexture };
        var image = Shot(window, 3);

        // The quad is 0.9 high, so local y -0.45 and 0.45 are the middles of its lower and upper
        // edges; projected, they give the column and the rows to scan.
        var bottom = main.WorldToScreenPoint(monitor.Transform.TransformPoint(new Vector3(0, -0.45f, 0)));
        var top = main.WorldToScreenPoint(monitor.Transform.TransformPoint(new Vector3(0, 0.45f, 0)));
        // Two rows are left out at each end to keep the scan off the quad's border.
        var (redY, greenY) = Rows(image, (int)bottom.X, (int)bottom.Y + 2, (int)top.Y - 2);
        // Rows answers -1 for a colour it did not find, so this has to hold before the two
        // positions can be compared.
        Assert.True(redY > 0 && greenY > 0, $"the reflection shows no cube (red at {redY}, green at {greenY})");
        // Upside down: the upper cube appears below the lower one.
        Assert.True(greenY < redY, $"green {greenY} is not below red {redY} in the reflection");
        // The cubes seen directly are the control: with rows counted from the bottom, green must
        // be higher here, the reverse of the order in the reflection.
        var (directRed, directGreen) = Rows(image, Width / 2 + 40, 0, Height - 1);
        Assert.True(directGreen > directRed, "the direct view is mirrored");

        // The depth texture: far (cleared) white around the cubes, nearer (darker) where the reflected cubes are.
        var depthBottom = main.WorldToScreenPoint(depthMonitor.Transform.TransformPoint(new Vector3(0, -0.45f, 0)));
        var depthTop = main.WorldToScreenPoint(depthMonitor.Transform.TransformPoint(new Vector3(0, 0.45f, 0)));
        int far = 0, near = 0;
        for (var row = (int)depthBottom.Y + 2; row < (int)depthTop.Y - 2; row++)
        {
            var v = image.Data[((Height - 1 - row) * Width + (int)depthBottom.X) * 3];
            // Only an exact 255 counts as cleared depth; a value of 254 already counts as
            // something nearer.
            if (v == 255) far++;
            else near++;
        }
        Assert.True(far > 10 && near > 3, $"depth column: {far} far and {near} nearer pixels");
    }

    [Fact]
    public void A_target_written_from_the_cpu_shows_its_pixels_and_takes_a_camera_that_draws_into_it_later()
    {
        using var window = Window();
        MainCamera(new Vector3(0, 0, -5), Vector3.Zero, orthographic: true);
        var target = new RenderTexture(64, 64, "film");
        var red = new byte[64 * 64 * 4];
        // Sets the first and last byte of each RGBA pixel; green and blue stay 0 from the
        // allocation, which gives opaque red.
        for (var i = 0; i < red.Length; i += 4) (red[i], red[i + 3]) = (255, 255);
        target.WritePixels(red);
        var monitor = new SceneObject("monitor").AddComponent<MeshRenderer>();
        monitor.Mesh = MeshShapes.Quad(4, 4);
        monitor.SharedMaterial = new Material { MainTexture = target };
        var centre = Centre(Shot(window, 2));
        Assert.True(centre.r > 0.8f && centre.g < 0.2f && centre.b < 0.2f, $"the written picture shows as {centre}");

        // A camera drawing into the same target afterwards draws over the picture (here, its clear colour).
        var painter = new SceneObject("painter").AddComponent<Camera>();
        painter.TargetTexture = target;
        painter.BackgroundColor = Color.Green;
        // An empty mask leaves the painter no layer to draw, so only its green background can
        // replace the red picture.
        painter.CullingMask = 0;
        painter.Depth = -1;
        centre = Centre(Shot(window, 2));
        Assert.True(centre.g > 0.8f && centre.r < 0.2f && centre.b < 0.2f, $"the camera's drawing shows as {centre}");
    }

    [Fact]
    public void A_cpu_picture_smaller_than_its_target_draws_as_the_full_size_one_would()
    {
        using var window = Window();
        MainCamera(new Vector3(0, 0, -5), Vector3.Zero, orthographic: true);
        var target = new RenderTexture(64, 64, "film");
        var monitor = new SceneObject("monitor").AddComponent<MeshRenderer>();
        monitor.Mesh = MeshShapes.Quad(4, 4);
        monitor.SharedMaterial = new Material { MainTexture = target };
        // The quad is 384 pixels square at the window's centre; its quarters' centres are 96 pixels off it.
        (int X, int Y)[] quarters = [(Width / 2 - 96, Height / 2 - 96), (Width / 2 + 96, Height / 2 - 96), (Width / 2 - 96, Height / 2 + 96), (Width / 2 + 96, Height / 2 + 96)];
        // Drawn once before anything is written, as a film's target is while the film is prepared.
        Shot(window, 1);
        // Both pictures go into the same 64 by 64 target, and only the size of the source changes
        // between the two shots.
        target.WritePixels(Quarters(64), 64, 64);
        var full = Shot(window, 2);
        target.WritePixels(Quarters(32), 32, 32);
        var half = Shot(window, 2);

        var seen = quarters.Select(q => At(full, q.X, q.Y)).ToList();
        // Four different colours prove that the picture is really on the screen; without this, two
        // equally blank shots would pass the comparison below.
        Assert.Equal(4, seen.Distinct().Count());
        foreach (var (x, y) in quarters) Assert.Equal(At(full, x, y), At(half, x, y));
        // Outside the quad, the camera's background.
        Assert.Equal(At(full, 20, 20), At(half, 20, 20));
    }

    /// <summary>A square RGBA picture, top row first: red, green above blue, white.</summary>
    private static byte[] Quarters(int side)
    {
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var (r, g, b) = (x < side / 2, y < side / 2) switch
            {
                (true, true) => (255, 0, 0),
                (false, true) => (0, 255, 0),
                (true, false) => (0, 0, 255),
                _ => (255, 255, 255),
            };
            // Four bytes a pixel: for side 64, the pixel at x 40, y 10 starts at (10 * 64 + 40) *
            // 4 = 2720 and is green, being right of the middle and in the upper half.
            var i = (y * side + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
        }
        return rgba;
    }

    /// <summary>
    /// Here y counts from the top of the image, so nothing is flipped, unlike the local function of
    /// the same name in the shadow test.
    /// </summary>
    private static (byte R, byte G, byte B) At(ImageResult image, int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static Color Centre(ImageResult image)
    {
        var i = (Height / 2 * Width + Width / 2) * 3;
        return new Color(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f);
    }

    [Fact]
    public void A_unit_casts_its_shadow_on_the_ground_and_not_on_itself()
    {
        using var window = Window();
        Layers.SetName(8, "Actor");
        MainCamera(new Vector3(0, 20, 0), Vector3.Zero, orthographic: true);
        Box("ground", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), new Color(0.8f, 0.8f, 0.8f));
        var unit = Box("unit", new Vector3(0, 1, 0), Vector3.One, Color.White);
        unit.Layer = 8;

        var light = new SceneObject("light");
        light.Transform.Position = new Vector3(-5, 8, 0);
        // The light runs along (5, -8, 0), so a point at height h lands h * 5 / 8 further along x.
        // The unit's upper right edge, x 0.5 at height 1.5, lands near x 1.44 on the ground.
        light.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var shadow = light.AddComponent<RealShadowProjector>();
        shadow.ShadowReplaceShader = new Engine.Assets.ShaderSource("shadowcaster", "{}");
        shadow.OnInit(new Material(), 4);
        shadow.lightCamera!.Depth = -1;
        var image = Shot(window, 3);

        var camera = Camera.Main!;
        Color At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            var y = Height - 1 - (int)p.Y;
            var i = (y * Width + (int)p.X) * 3;
            return new Color(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f);
        }
        // The samples follow from that slant: x -2 is on the light's side of the unit, x 1.1 is in
        // the shadow yet clear of the unit as seen from above, and z 2.5 is well past the unit's
        // half width of 0.5.
        var lit = At(new Vector3(-2, 0, 0));
        var shaded = At(new Vector3(1.1f, 0, 0));
        var beside = At(new Vector3(1.1f, 0, 2.5f));
        var top = At(new Vector3(0, 1.5f, 0));
        Assert.True(shaded.r < lit.r - 0.2f, $"ground under the light's ray through the unit {shaded} is not darker than {lit}");
        Assert.True(MathF.Abs(beside.r - lit.r) < 0.05f, $"ground beside the shadow {beside} is darkened");
        // The unit is white and the ground 0.8 grey, so a value above 0.9 means the top face kept
        // its own colour.
        Assert.True(top.r > 0.9f, $"the unit {top} is shadowed by itself");
    }

    private static Camera MainCamera(Vector3 at, Vector3 lookAt, bool orthographic)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // Half the view's height: 10 units over 960 rows make 96 pixels a unit, from which the
        // tests' pixel positions follow. Changing it moves them all.
        camera.OrthographicSize = 5;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
        obj.Transform.Position = at;
        obj.Transform.LookAt(lookAt, orthographic ? Vector3.UnitZ : Vector3.UnitY);
        return camera;
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(size);
        renderer.SharedMaterial = new Material { Color = color };
        return obj;
    }

    /// <summary>The mean screen row (bottom-left origin) of red and of green pixels in one column between two rows.</summary>
    private static (float Red, float Green) Rows(ImageResult image, int x, int from, int to)
    {
        float redSum = 0, greenSum = 0;
        int reds = 0, greens = 0;
        // Both ends are included and clamped to the image, so a range reaching past the screen is
        // cut rather than read out of bounds.
        for (var row = Math.Max(0, from); row <= Math.Min(Height - 1, to); row++)
        {
            var i = ((Height - 1 - row) * Width + x) * 3;
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            // The limits admit only strong, pure colours: white, greys and the camera's dark blue
            // background fall in neither group.
            if (r > 150 && g < 80 && b < 80) { redSum += row; reds++; }
            if (g > 150 && r < 80 && b < 80) { greenSum += row; greens++; }
        }
        // No row number is negative, so -1 can only mean that the colour is absent from the
        // column.
        return (reds > 0 ? redSum / reds : -1, greens > 0 ? greenSum / greens : -1);
    }
}
