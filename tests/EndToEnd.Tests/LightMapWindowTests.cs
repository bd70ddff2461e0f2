using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using GameHost;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// Baked light in a real window on the virtual display: the sample ground is drawn in its tile colour times
/// its midday light map, read through its second UV set; the light-map swap to the sample's dusk set turns
/// the same spot to the tile colour times the dusk light.
/// </summary>
public sealed class LightMapWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly string[] ArtBundles = ["main/ground.asb", "allinone/lightmap_dusk.asb"];

    /// <summary>The ground tile at <see cref="Spot"/>: the first of the sample ground's two greens.</summary>
    private static readonly Color Tile = Color.FromBytes(0x3F, 0x6B, 0x3A);

    /// <summary>A point on the ground, and where it falls in the ground's light map (its 32 m footprint).</summary>
    private static readonly Vector3 Spot = new(2, 0, 2);

    [Fact]
    public void The_sample_ground_shows_its_baked_light_and_darkens_after_the_swap_to_dusk()
    {
        using var temp = new TempFolder();
        var (package, persistent, scriptFolder, art, scripts) = SampleBattleScene.Package(temp, ArtBundles);

        using var launch = new WindowLaunch("light map test", temp, package, persistent, Width, Height);
        var runtime = launch.Runtime;
        try
        {
            SampleBattleScene.Mount(runtime, scriptFolder, art, scripts);
            var camera = SampleBattleScene.Camera();
            Assert.NotNull(ResourceManager.LoadPrefabSync("main/ground.asb"));
            var rendering = runtime.Rendering;
            Assert.Equal("ground_lightmap_0", Assert.Single(rendering.LightMaps).ColorTexture?.Name);
            for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
            var day = Pixel(launch.Shot("day.png"), camera.WorldToScreenPoint(Spot));
            var dayLight = LightAt("main/ground.asb/ground_lightmap_0.png");
            Assert.True(ChannelDistance(day, Tile * dayLight) < 0.05f, $"the ground at midday is {day}, not the tile {Tile} times its light {dayLight}");

            Battle.Instance().Start();
            var noon = rendering.LightMaps;
            Battle.Instance().RenderManager!.ChangeLightMap("lightmap_dusk");
            SampleBattleScene.Until(runtime, () => !ReferenceEquals(noon, rendering.LightMaps));
            Assert.Equal("lightmap_dusk_0", Assert.Single(rendering.LightMaps).ColorTexture?.Name);
            for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
            var dusk = Pixel(launch.Shot("dusk.png"), camera.WorldToScreenPoint(Spot));
            var duskLight = LightAt("allinone/lightmap_dusk.asb/lightmap_dusk_0.png");
            Assert.True(ChannelDistance(dusk, Tile * duskLight) < 0.05f, $"the ground at dusk is {dusk}, not the tile {Tile} times its light {duskLight}");
            Assert.True(day.g - dusk.g > 0.15f, $"the swap did not darken the ground: {day} -> {dusk}");
            Battle.Instance().Release();
        }
        finally
        {
            LuaManager.Instance?.Close();
            PlatformHelper.ScriptPersistentPath = string.Empty;
        }
    }

    /// <summary>The baked light at <see cref="Spot"/>, read from the generated picture (its top row is the far edge).</summary>
    private static Color LightAt(string source)
    {
        var image = Load(Path.Combine(GameHostProcess.RepositoryRoot, "samples", "bundles", source));
        var u = (Spot.X + 16) / 32;
        var v = (Spot.Z + 16) / 32;
        return Pixel(image, u * image.Width, v * image.Height);
    }
}
