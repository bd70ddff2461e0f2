using Engine.Scene;
using Engine.Tests;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;

namespace GameHost.Tests.Framework;

/// <summary>The sample package's layer names are the ones the game looks up, on the numbers its cameras expect.</summary>
public sealed class SampleLayerTableTests : IDisposable
{
    private readonly HostFixture _host = new();

    public SampleLayerTableTests()
    {
        _host.WriteResource("Config/Layers.json", File.ReadAllText(SampleFiles.Find(Path.Combine("samples", "package", "Resources", "Config", "Layers.json"))));
        _host.Relaunch();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Battle_texts_are_on_layer_15_and_the_battle_camera_layers_stay_clear_of_the_overlay_and_ui_layers()
    {
        Assert.Equal(15, Layers.NameToLayer("BattleText"));
        // The battle camera draws none of these: UI, battle texts, UI render textures, health boards.
        int[] notDrawnByTheBattleCamera = [5, 15, 16, 18, 21, 22];
        var numbers = new[] { "Actor", "Weapen", "Trick", "Missile", "Tree", "IgnoreProjector" }.Select(Layers.NameToLayer).ToList();
        Assert.All(numbers, n => Assert.InRange(n, 8, 31));
        Assert.All(numbers, n => Assert.DoesNotContain(n, notDrawnByTheBattleCamera));
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
    }

    [Fact]
    public void A_render_model_placed_with_a_layer_name_takes_that_layer_with_its_children()
    {
        var body = new SceneObject("unit");
        new SceneObject("weapon").SetParent(body);
        ActorFactory.SetObjectInfo("Actor:1", body, RootType.Hero, "Actor");
        Assert.Equal(Layers.NameToLayer("Actor"), body.Layer);
        Assert.Equal(Layers.NameToLayer("Actor"), body.Children.Single().Layer);
    }
}
