using System.Numerics;
using System.Text.Json;
using BundleBuilder;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using GameHost;
using GameHost.BattleRender.Objects;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;
using Scripting;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample battle script run through the main script state in a real window on the virtual display: the
/// skinned figures of both teams stand where their logic actors are, the running one moves its legs between
/// two frames of its run clip, the arrow hangs between the two front units, and the hit flash brightens the
/// unit it is played on. The ground names a shader the window has no program for: it is drawn unlit, with one
/// warning for the name. Last, the show-arrow command draws the aiming line from a unit toward a point.
/// </summary>
public sealed class BattleUnitsWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly string[] ArtBundles =
        ["main/hero_red.asb", "main/hero_blue.asb", "main/sword.asb", "main/arrow.asb", "allinone/xvshader.asb", "allinone/roleextex.asb",
         "allinone/drawtipline.asb"];

    [Fact]
    public void The_sample_battle_shows_both_teams_a_running_limb_a_missile_and_a_hit_flash()
    {
        using var temp = new TempFolder();
        var (package, persistent, scriptFolder, art, scripts) = SampleBattleScene.Package(temp, ArtBundles);

        using var launch = new WindowLaunch("battle units test", temp, package, persistent, Width, Height);
        var runtime = launch.Runtime;
        try
        {
            SampleBattleScene.Mount(runtime, scriptFolder, art, scripts);
            var camera = SampleBattleScene.Camera();
            var warnings = new List<string>();
            ConsoleLog.MessageLogged += (text, _, type) =>
            {
                if (type == Engine.Logging.LogType.Warning && text.Contains("Legacy/Ground", StringComparison.Ordinal)) lock (warnings) warnings.Add(text);
            };
            var groundColor = new Color(0.16f, 0.32f, 0.18f);
            Ground(groundColor);

            var lua = LuaManager.Instance!;
            lua.Init();
            SampleBattleScene.Until(runtime, () => lua.loop is not null);
            // The aiming line's bundle, asked for when the scripts started, is there before a battle begins.
            SampleBattleScene.Until(runtime, () => GlobalInfor.Instance?.drawtiplineJsab is not null);
            lua.lua!.DoString("SampleBattle = require 'Battle/SampleBattle'; SampleBattle.Start()");
            var render = Battle.Instance().RenderManager!;
            SampleBattleScene.Until(runtime, () => render.renderActors.Count == 4 && render.renderActors.Values.All(v => v.thisSceneObject is not null)
                && render.renderActors[1].weapenRenders.Count > 0 && render.renderOthers.TryGetValue(2001, out var m) && m.thisSceneObject is not null);
            for (var i = 0; i < 45; i++) runtime.Step(1f / 60f);

            var first = Shot(launch, "first.png");
            for (var i = 0; i < 8; i++) runtime.Step(1f / 60f);
            var second = Shot(launch, "second.png");
            var background = second.At(camera.WorldToScreenPoint(new Vector3(0, 0, -2)));
            Assert.True(Screenshot.Difference(background, groundColor) < 0.03f, $"the ground {background} is not drawn unlit in its colour {groundColor}");
            Assert.Single(warnings);

            // Every unit covers the ground where its logic actor stands (its chest, a metre up).
            foreach (var (id, view) in render.renderActors)
            {
                var chest = camera.WorldToScreenPoint(view.GetPosition() + new Vector3(0, 1.2f, 0));
                Assert.True(first.Distance(chest, background) > 0.15f, $"unit {id} is not drawn at {chest}: {first.At(chest)}");
            }
            // The two teams differ in colour: red on the left, blue on the right.
            var red = first.At(camera.WorldToScreenPoint(render.renderActors[1].GetPosition() + new Vector3(0, 1.2f, 0)));
            var blue = first.At(camera.WorldToScreenPoint(render.renderActors[3].GetPosition() + new Vector3(0, 1.2f, 0)));
            Assert.True(red.r > red.b + 0.2f && blue.b > blue.r + 0.2f, $"team colours {red} and {blue}");

            // The running unit's legs are elsewhere half a stride later; the standing one barely changes.
            var runner = render.renderActors[2].GetPosition();
            var stander = render.renderActors[3].GetPosition();
            var moved = Changed(first, second, camera, runner, 0.35f, 1.0f);
            var still = Changed(first, second, camera, stander, 0.35f, 1.0f);
            Assert.True(moved > 0.05f && moved > 4 * still, $"legs changed {moved:P1} of their box (standing unit {still:P1})");

            // The arrow hangs halfway between the front units.
            var arrow = second.At(camera.WorldToScreenPoint(new Vector3(0, 1, 0)));
            Assert.True(arrow.r > 0.6f && arrow.g > 0.5f && arrow.b < 0.45f, $"arrow pixel {arrow} is not yellow");

            // The hit flash washes the blue unit towards white.
            var flashedUnit = render.renderActors[3].GetPosition();
            var before = second.Mean(camera, flashedUnit, 0.6f, 1.6f);
            lua.lua!.DoString("SampleBattle.Flash(3, 5)");
            for (var i = 0; i < 4; i++) runtime.Step(1f / 60f);
            var flashed = Shot(launch, "flash.png").Mean(camera, flashedUnit, 0.6f, 1.6f);
            Assert.True(flashed > before + 0.08f, $"brightness {before:F3} -> {flashed:F3}");

            // The aiming line from the first unit toward a point in front of it: the shaft in the sample's
            // magenta texture, the head past the point in cyan; hiding it clears the ground again.
            var from = render.renderActors[1].GetPosition();
            var to = from + new Vector3(0, 0, -3);
            // The sample battle has no scene nodes to hand over (SetBattleNodeRef), where the render manager sets
            // the line up for the battle: that set-up (textures, shader, camera, the scripts' arrow sizes) runs here.
            GlobalInfor.Instance!.InitDrawtipline();
            lua.lua!.DoString($"Battle.Instance():AddRenderCommands({{ {{ type = RenderEventType.ShowArrow, data = {{ receiver = 1, Param1 = true, Param2 = {{ {to.X}, {to.Y}, {to.Z} }}, Param3 = 0, Param4 = false }} }} }})");
            for (var i = 0; i < 4; i++) runtime.Step(1f / 60f);
            var aimed = Shot(launch, "aim.png");
            var shaft = aimed.At(camera.WorldToScreenPoint(from + new Vector3(0, 1, -1.2f)));
            Assert.True(shaft.r > 0.6f && shaft.b > 0.6f && shaft.g < 0.4f, $"shaft pixel {shaft} is not magenta");
            var head = aimed.At(camera.WorldToScreenPoint(to + new Vector3(0, 1, 0)));
            Assert.True(head.g > 0.6f && head.b > 0.6f && head.r < 0.4f, $"head pixel {head} is not cyan");
            lua.lua!.DoString("Battle.Instance():AddRenderCommands({ { type = RenderEventType.ShowArrow, data = { receiver = 1, Param1 = false, Param2 = { 0, 0, 0 }, Param3 = 0, Param4 = false } } })");
            for (var i = 0; i < 4; i++) runtime.Step(1f / 60f);
            var hidden = Shot(launch, "hidden.png").At(camera.WorldToScreenPoint(from + new Vector3(0, 1, -1.2f)));
            Assert.True(Screenshot.Difference(hidden, shaft) > 0.3f, $"the line is still drawn after hiding ({hidden})");
        }
        finally
        {
            LuaManager.Instance?.Close();
            PlatformHelper.ScriptPersistentPath = string.Empty;
        }
    }

    /// <summary>A ground plane under the units with a shader name of the scene that our window does not know.</summary>
    private static void Ground(Color color)
    {
        var ground = new SceneObject("ground");
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Plane(20, 20);
        renderer.SharedMaterial = new Material("Legacy/Ground") { Color = color };
    }

    private static Screenshot Shot(WindowLaunch launch, string name) => new(launch.Shot(name));

    /// <summary>The share of pixels in a unit's lower box (half-width, up to a height) that differ between two shots.</summary>
    private static float Changed(Screenshot a, Screenshot b, Camera camera, Vector3 foot, float halfWidth, float height)
    {
        var (x0, y0, x1, y1) = Box(camera, foot, halfWidth, height);
        int changed = 0, all = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                all++;
                if (Screenshot.Difference(a.Pixel(x, y), b.Pixel(x, y)) > 0.1f) changed++;
            }
        return all == 0 ? 0 : (float)changed / all;
    }

    private static (int, int, int, int) Box(Camera camera, Vector3 foot, float halfWidth, float height)
    {
        var low = camera.WorldToScreenPoint(foot + new Vector3(-halfWidth, 0, 0));
        var high = camera.WorldToScreenPoint(foot + new Vector3(halfWidth, height, 0));
        return ((int)MathF.Min(low.X, high.X), (int)MathF.Min(low.Y, high.Y), (int)MathF.Max(low.X, high.X), (int)MathF.Max(low.Y, high.Y));
    }

    /// <summary>A screenshot read with the engine's screen points (origin bottom-left).</summary>
    private sealed class Screenshot(ImageResult image)
    {
        public Color Pixel(int x, int y) => WindowPixels.Pixel(image, x, y);

        public Color At(Vector3 screen) => Pixel((int)screen.X, (int)screen.Y);

        public float Distance(Vector3 screen, Color other) => Difference(At(screen), other);

        public static float Difference(Color a, Color b) => WindowPixels.ChannelDistance(a, b);

        /// <summary>Mean brightness of the pixels in a unit's box that are not the background.</summary>
        public float Mean(Camera camera, Vector3 foot, float halfWidth, float height)
        {
            var (x0, y0, x1, y1) = Box(camera, foot, halfWidth, height);
            var background = At(camera.WorldToScreenPoint(foot + new Vector3(halfWidth * 3, 0, 0)));
            double sum = 0;
            var count = 0;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var c = Pixel(x, y);
                    if (Difference(c, background) < 0.05f) continue;
                    sum += (c.r + c.g + c.b) / 3;
                    count++;
                }
            return count == 0 ? 0 : (float)(sum / count);
        }
    }
}
