using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleRender.Objects;

namespace GameHost.Tests.Battle.Render;

public sealed class GlobalInforTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static GlobalInfor Assets => GlobalInfor.Instance!;

    [Fact]
    public void The_shader_table_holds_exactly_the_shaders_of_the_shader_bundle_by_their_names()
    {
        _f.LoadShaders();
        // The ice texture's bundle is a load of its own: it may arrive a frame after the shaders'.
        _f.RunUntil(() => Assets.iceTexture is not null);
        Assert.Equal(["xv/catoonrole", "xv/catoonroletransparent"], Assets.xvShaderDir.Keys.Order());
        Assert.Equal(3000, Assets.GetShader("xv/catoonroletransparent")!.RenderQueue);
        Assert.Null(Assets.GetShader("xv/StaticBlur"));
        Assert.NotNull(Assets.iceTexture);
        Assert.Equal("ice_diff", Assets.iceTexture!.Name);
    }

    [Fact]
    public void A_battle_before_the_line_bundle_arrives_leaves_the_line_unconfigured_and_the_next_battle_configures_it()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        GlobalInfor.OnInitAfter();
        var line = Assets.drawLine!;
        Assert.True(line.SceneObject.GetComponent<MeshRenderer>() is not null);
        // The bundle is opened on a worker and taken up by frames only, never inside the call that asked for it.
        Assert.Null(Assets.drawtiplineJsab);
        _f.StartBattle();
        _f.BindScene();
        Assert.Null(line.dragShader);
        Assert.All(line.AimTexture, t => Assert.Null(t));

        _f.Battle.Release();
        _f.RunUntil(() => Assets.drawtiplineJsab is not null);
        _f.StartBattle();
        _f.BindScene();
        Assert.Equal(["jiantou", "jiantou2", "jiantou3", "jiantou4"], line.AimTexture.Select(t => t!.Name));
        Assert.Equal("DragTip", line.dragShader!.ShaderName);
        // No script state answers the arrow configuration here: every size reads as 0.
        Assert.Equal((0f, 0f, 0f, 0f), (line.TipWidth, line.TopWidth, line.Speed, line.DisPerCount));
    }

    [Fact]
    public void Destruction_empties_the_table_and_forgets_the_loaded_assets()
    {
        _f.LoadShaders();
        var assets = Assets;
        Component.DestroyImmediate(assets);
        Assert.Empty(assets.xvShaderDir);
        Assert.Null(assets.iceTexture);
    }
}
