using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using GameHost;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The lock circle in a real window on the virtual display: once the sample battle is bound to its scene the
/// circle loads from the sample package, and the sample script shows it under the unit its red lead goes
/// for: a red ring (the other camp's) on the ground round that unit's feet, none round the unit beside it.
/// </summary>
public sealed class LockCircleWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly string[] ArtBundles =
        ["main/hero_red.asb", "main/hero_blue.asb", "main/sword.asb", "main/arrow.asb", "allinone/xvshader.asb", "allinone/roleextex.asb",
         "main/lockcircle.asb"];

    [Fact]
    public void The_sample_battle_shows_the_lock_circle_round_the_unit_its_red_lead_targets()
    {
        using var temp = new TempFolder();
        var (package, persistent, scriptFolder, art, scripts) = SampleBattleScene.Package(temp, ArtBundles);

        using var launch = new WindowLaunch("lock circle test", temp, package, persistent, Width, Height);
        var runtime = launch.Runtime;
        try
        {
            SampleBattleScene.Mount(runtime, scriptFolder, art, scripts);
            var camera = SampleBattleScene.Camera();
            foreach (var node in new[] { "_effects", "_dynamicobjects", "_trick", "_monster", "_camera", "_light" }) _ = new SceneObject(node);
            var groundColor = new Color(0.35f, 0.38f, 0.35f);
            var ground = new SceneObject("ground").AddComponent<MeshRenderer>();
            ground.Mesh = MeshShapes.Plane(20, 20);
            ground.SharedMaterial = new Material { Color = groundColor };

            var lua = LuaManager.Instance!;
            lua.Init();
            SampleBattleScene.Until(runtime, () => lua.loop is not null);
            lua.lua!.DoString("SampleBattle = require 'Battle/SampleBattle'; SampleBattle.Start()");
            Battle.Instance().SetBattleNodeRef(camera, default(ScriptTable), default(ScriptTable));
            var render = Battle.Instance().RenderManager!;
            SampleBattleScene.Until(runtime, () => render.renderActors.Count == 4 && render.renderActors.Values.All(v => v.thisSceneObject is not null)
                && render.circle is not null);
            var target = lua.lua.DoString("return SampleBattle.LeadTarget()")[0];
            Assert.Equal(3L, Convert.ToInt64(target));
            for (var i = 0; i < 10; i++) runtime.Step(1f / 60f);
            var before = launch.Shot("before.png");

            lua.lua.DoString("SampleBattle.ShowLock()");
            for (var i = 0; i < 4; i++) runtime.Step(1f / 60f);
            var after = launch.Shot("after.png");

            // Round the target's feet (left, right and the side facing the camera) the ground turns red.
            var feet = render.renderActors[3].GetPosition();
            foreach (var offset in RingPoints)
            {
                var screen = camera.WorldToScreenPoint(feet + offset);
                var was = Pixel(before, screen);
                var now = Pixel(after, screen);
                Assert.True(ChannelDistance(was, groundColor) < 0.05f, $"the ground at {offset} was not plain before the lock: {was}");
                Assert.True(now.r > now.g + 0.2f && now.r > was.r + 0.15f, $"no red ring at {offset} round the target: {was} -> {now}");
            }
            // No red round the unit beside it (its attack clip may swing an arm over these points).
            var other = render.renderActors[4].GetPosition();
            foreach (var offset in RingPoints)
            {
                var c = Pixel(after, camera.WorldToScreenPoint(other + offset));
                Assert.False(c.r > c.g + 0.2f, $"a red ring shows round unit 4 at {offset}: {c}");
            }
        }
        finally
        {
            LuaManager.Instance?.Close();
            PlatformHelper.ScriptPersistentPath = string.Empty;
        }
    }

    /// <summary>Points on the ring (seven tenths of the projector's 0.9 half-size) that the unit's body does not hide.</summary>
    private static readonly Vector3[] RingPoints = [new(-0.65f, 0, 0), new(0.65f, 0, 0), new(0, 0, -0.65f)];
}
