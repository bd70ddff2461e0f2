/*
 * Checks the light-map swap at two levels. The theory calls RenderManager.SwapLightMaps directly
 * with made-up names, and the fact runs ChangeLightMap on a started battle, with generated bundles
 * served by BundleHost. The bundle load finishes in later frames, so the fact waits until the
 * scene's light-map array is a different object before reading it.
 */
using Engine.Rendering;
using Engine.Tests.Bundles;
using GameHost.BattleRender;
using GameHost.Tests.Bundles;

namespace GameHost.Tests.Battle.Render;

/// <summary>The light-map swap: a bundle's textures become the scene's light maps, slot by slot, by the digits in their names.</summary>
public sealed class LightMapSwapTests : IDisposable
{
    private readonly BundleHost _bundles = new(tree => tree
        .Add("allinone/lm_dusk.asb", [], ("a_dusk_10.png", TestImages.Png(2, 2)), ("b_dusk_0.png", TestImages.Png(2, 2)), ("c_dusk_2.png", TestImages.Png(2, 2)))
        .Add("allinone/lm_none.asb", [], ("sky.png", TestImages.Png(2, 2))));

    public void Dispose() => _bundles.Dispose();

    private static Texture2D T(string name) => new(1, 1, name);

    /// <summary>
    /// Each row holds texture names, slot count and the expected name per slot. In the third row
    /// slot 1 takes far_1 because it comes before x12, and slot 2 takes x12 because that name
    /// contains a 2.
    /// </summary>
    public static TheoryData<string[], int, string?[]> Matches => new()
    {
        // The first name holding the slot's digits wins, in the bundle's order: "10" serves 0 and 1.
        { ["lm_10", "lm_0", "lm_2"], 4, ["lm_10", "lm_10", "lm_2", null] },
        { ["lm_0", "lm_1"], 2, ["lm_0", "lm_1"] },
        { ["far_1", "near_0", "x12"], 3, ["near_0", "far_1", "x12"] },
        { ["sky"], 2, [null, null] },
        { ["lm_0"], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Each_slot_takes_the_first_texture_whose_name_holds_its_number(string[] names, int slots, string?[] expected)
    {
        var current = new LightMap[slots];
        // The old names are recognisable, so a slot that kept its former texture would show up as
        // "old" plus its index instead of the expected null.
        for (var i = 0; i < slots; i++) current[i] = new LightMap(T("old" + i));
        var swapped = RenderManager.SwapLightMaps(current, names.Select(T).ToList());
        Assert.Equal(expected, swapped.Select(m => m.ColorTexture?.Name));
    }

    [Fact]
    public void Changing_the_light_map_loads_the_bundle_and_replaces_every_slot_of_the_scene()
    {
        var rendering = Engine.EngineRuntime.Current.Rendering;
        // The slot count comes from the scene's present array, not from the bundle: four maps here
        // give four slots after both swaps, though the bundles hold three textures and one.
        var old = new[] { new LightMap(T("day_0")), new LightMap(T("day_1")), new LightMap(T("day_2")), new LightMap(T("day_3")) };
        rendering.LightMaps = old;
        global::GameHost.Battle.Instance().Start();
        var render = global::GameHost.Battle.Instance().RenderManager!;

        render.ChangeLightMap("lm_dusk");
        // The call returns before the swap, so the old array must still be in place here.
        Assert.Same(old, rendering.LightMaps);
        _bundles.RunUntil(() => !ReferenceEquals(old, rendering.LightMaps));
        // a_dusk_10 comes first in the bundle and contains both 0 and 1, so b_dusk_0 is never
        // reached. No name contains a 3, which leaves the last slot null.
        Assert.Equal(["a_dusk_10", "a_dusk_10", "c_dusk_2", null], rendering.LightMaps.Select(m => m.ColorTexture?.Name));

        // A bundle with no texture for any slot leaves every slot without light.
        var dusk = rendering.LightMaps;
        render.ChangeLightMap("lm_none");
        _bundles.RunUntil(() => !ReferenceEquals(dusk, rendering.LightMaps));
        Assert.All(rendering.LightMaps, m => Assert.Null(m.ColorTexture));
        Assert.Equal(4, rendering.LightMaps.Length);
        global::GameHost.Battle.Instance().Release();
    }
}
