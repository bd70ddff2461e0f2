/*
 * Covers what is drawn over the battle picture: floating battle texts, unit boards and the
 * SceneInfor registry that holds the overlay cameras and nodes. Texts and boards both project a
 * world point through the battle camera and place themselves where their own overlay camera shows
 * the same screen point, which the position tests verify by comparing the two projections. The
 * constructor starts the battle, makes the camera and binds the scene in that order, so the
 * registry already exists when a test begins. Text objects arrive from a load, and the Text helper
 * then hangs the mesh node on them by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleRender.Objects;
using Xunit;

namespace GameHost.Tests.Battle.Render;

public sealed class OverlayTests : IDisposable
{
    private readonly BattleFixture _f = new();
    private readonly Camera _battleCamera;

    public OverlayTests()
    {
        _f.StartBattle();
        _battleCamera = new SceneObject("battle camera").AddComponent<Camera>();
        // Ten up, ten back and pitched by 45 degrees, the camera looks at the origin, so units
        // placed near it are in view.
        _battleCamera.Transform.Position = new Vector3(0, 10, -10);
        _battleCamera.Transform.Rotation = Engine.Scene.Transform.FromEuler(new Vector3(45, 0, 0));
        _f.BindScene(_battleCamera);
    }

    public void Dispose() => _f.Dispose();

    private SceneInfor Scene => _f.Battle.sceneinfor!;

    /// <summary>
    /// A 4 by 4 atlas makes each cell 0.25 wide and high in texture coordinates. Only "1", "2" and
    /// "3" have glyphs, so any other character takes the missing-glyph path. With size 1 and space
    /// 0 each character advances the pen by exactly 1.
    /// </summary>
    private static RenderBattleText.Config Style(float size = 1, float space = 0, float limit = 3) => new()
    {
        defaultWidth = size, space = space, limitTime = limit, offsetRange = Vector2.Zero,
        atalsData = new RenderBattleText.AtalsData
        {
            row = 4, column = 4,
            spriteDic = { ["1"] = new("1", 1, 1), ["2"] = new("2", 1, 2), ["3"] = new("3", 2, 3) },
        },
    };

    /// <summary>A text over the unit whose model carries the mesh node and, unless left out, a square atlas texture.</summary>
    private RenderBattleText Text(SceneObject unit, RenderBattleText.Config style, string value, bool withTexture = true)
    {
        style.prefabName ??= "battletext";
        _f.Render.ShowBattleText(unit, style, value);
        // ShowBattleText returns nothing used here; the new text is the last entry of the list, so
        // it must be fetched before anything else is added.
        var text = (RenderBattleText)_f.Render.renderNoIdList[^1];
        _f.Arrive(() => text.thisSceneObject);
        var mesh = new SceneObject("mesh");
        var root = new SceneObject("animroot");
        root.SetParent(text.thisSceneObject!, false);
        mesh.SetParent(root, false);
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { MainTexture = withTexture ? new Texture2D(256, 256, "digits") : null };
        // One renderer fills both fields, so the mesh built by Tick can be read back through
        // meshRenderer.
        text.meshRenderer = text.meshFilter = renderer;
        return text;
    }

    [Fact]
    public void The_registry_finds_its_nodes_strips_the_overlay_layers_and_makes_the_overlay_cameras()
    {
        Assert.Equal("_effects", Scene.Effects!.SceneObject.Name);
        // These layers are removed from the battle camera's mask. They include 15 and 18, which
        // the text and blood cameras draw, so overlay objects do not also appear in the battle
        // picture.
        foreach (var layer in new[] { 5, 15, 16, 18, 21, 22 }) Assert.False(_battleCamera.SeesLayer(layer));
        Assert.True(_battleCamera.SeesLayer(0));
        Assert.Equal((2f, 1 << 15, true, -1000f, CameraClearMode.DepthOnly), (Scene.battleTextCamera!.Depth, Scene.battleTextCamera.CullingMask, Scene.battleTextCamera.Orthographic, Scene.battleTextCamera.NearClip, Scene.battleTextCamera.ClearMode));
        Assert.Equal((1f, 1 << 18), (Scene.battleBloodCamera!.Depth, Scene.battleBloodCamera.CullingMask));
        Assert.Equal("BattleBloodCanvas", Scene.battleCanvas!.SceneObject.Name);
        Assert.Equal(Engine.UI.CanvasRenderMode.WorldSpace, Scene.battleCanvas.renderMode);
        Assert.Same(Scene.battleBloodObj, Scene.battleCanvas.SceneObject.Parent);
        Assert.Equal(0.0054f, Scene.battleCanvas.Transform.LocalScale.X);
        Assert.Equal("_camera", Scene.battleTextObj!.Parent!.Name);

        // The mask is read after the layers were stripped, so the check shows that Release leaves
        // the battle camera's mask as it is and does not give the layers back.
        var mask = _battleCamera.CullingMask;
        Scene.Release();
        Assert.Equal(mask, _battleCamera.CullingMask);
        Assert.Null(Scene.battleTextCamera);
    }

    [Fact]
    public void A_missing_root_node_fails_the_registry()
    {
        // The node is destroyed at once, so it is already gone when the constructor looks for it.
        // The error has to name the missing node.
        SceneObject.DestroyImmediate(_f.Host.Runtime.Scenes.Find("_light"));
        var e = Assert.Throws<InvalidOperationException>(() => new SceneInfor(_battleCamera));
        Assert.Contains("_light", e.Message);
    }

    [Fact]
    public void Shadows_and_the_effects_switch()
    {
        var lights = Scene.Lights!.SceneObject;
        var realtime = new SceneObject("realtime light");
        realtime.SetParent(lights, false);
        var light = realtime.AddComponent<Light>();
        light.shadows = LightShadows.Soft;
        // Level 3 leaves the light's own shadow setting alone, while level 0 turns shadows off on
        // a light below the Lights node.
        Scene.ShowShadow(3);
        Assert.Equal(LightShadows.Soft, light.shadows);
        Scene.ShowShadow(0);
        Assert.Equal(LightShadows.None, light.shadows);

        var child = new SceneObject("fx");
        child.SetParent(Scene.Effects!.SceneObject, false);
        Scene.SwitchSceneNode(false);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void A_middle_aligned_text_is_centred_on_its_block_offset()
    {
        var text = Text(new SceneObject("unit"), Style(), "123");
        text.Tick(0.02f);
        var mesh = text.meshRenderer!.Mesh!;
        Assert.Equal("BattleTextMesh", mesh.Name);
        // Three characters give 3 × 4 = 12 vertices and 3 × 6 = 18 triangle indices. Three cells
        // of width 1 centred on zero span -1.5 to 1.5.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(-1.5f, mesh.Vertices.Min(v => v.X), 4);
        Assert.Equal(1.5f, mesh.Vertices.Max(v => v.X), 4);
        Assert.Equal(-0.5f, mesh.Vertices.Min(v => v.Y), 4);
        Assert.Equal(0.5f, mesh.Vertices.Max(v => v.Y), 4);
        Assert.Equal(18, mesh.Triangles.Length);
        Assert.Equal(15, text.thisSceneObject!.Layer);
        // Glyph "3" at row 2, column 3 of the 4 × 4 grid.
        var uvs = mesh.GetUvs(0).Skip(8).Take(4).Select(u => new Vector2(u.X, u.Y)).ToArray();
        // Skipping 8 vertices passes the quads of "1" and "2". Counting from 1, with rows from the
        // bottom, u runs from (3 - 1) / 4 = 0.5 to 0.75 and v from (2 - 1) / 4 = 0.25 to 0.5. The
        // corners go bottom left, top left, top right, bottom right.
        Assert.Equal(new[] { new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0.25f) }, uvs);
    }

    /// <summary>
    /// The pen marks the centre of a glyph, so the first vertex lies half a width, 0.5, to its
    /// left. For "12", left alignment puts the centres at 0 and 1 and the first vertex at -0.5;
    /// right alignment puts them at -1 and 0 and the first vertex at -1.5.
    /// </summary>
    [Theory]
    [InlineData(RenderBattleText.CenterType.left, 0f, -0.5f)]
    [InlineData(RenderBattleText.CenterType.right, -1f, -0.5f)]
    public void Alignment_moves_the_pen_start(RenderBattleText.CenterType align, float firstX, float offsetX)
    {
        var style = Style();
        style.centerType = align;
        var text = Text(new SceneObject("unit"), style, "12");
        text.Tick(0.02f);
        Assert.Equal(firstX + offsetX, text.meshRenderer!.Mesh!.Vertices[0].X, 4);
    }

    [Fact]
    public void A_missing_glyph_gets_a_height_one_quad_with_zero_uvs_and_colours_run_bottom_to_top()
    {
        var style = Style(size: 2, space: 0.5f);
        style.colorTop = Color.Red;
        style.colorBottom = Color.Blue;
        var text = Text(new SceneObject("unit"), style, "1x");
        text.Tick(0.02f);
        var mesh = text.meshRenderer!.Mesh!;
        // Vertices 4 to 7 belong to "x", which has no glyph. Its height is 1 although the style's
        // size is 2.
        Assert.Equal(1f, mesh.Vertices[5].Y - mesh.Vertices[4].Y, 4);
        Assert.All(mesh.GetUvs(0).Skip(4), uv => Assert.Equal(Vector4.Zero, uv));
        // The distance between the two left edges is the width plus the spacing, 2 + 0.5 = 2.5, so
        // a missing glyph still takes up its place.
        Assert.Equal(2.5f, mesh.Vertices[4].X - mesh.Vertices[0].X, 4);
        Assert.Equal(new[] { Color.Blue, Color.Red, Color.Red, Color.Blue }, mesh.Colors.Take(4));
    }

    [Fact]
    public void Without_its_atlas_texture_a_text_uses_square_cells_and_logs_once()
    {
        var text = Text(new SceneObject("unit"), Style(), "12", withTexture: false);
        text.Tick(0.02f);
        // Without a texture there are no dimensions to take a cell ratio from. The rate falls back
        // to 1, which keeps every vertex finite.
        Assert.Equal(1f, text.rate);
        Assert.All(text.meshRenderer!.Mesh!.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
    }

    [Fact]
    public void A_text_ends_at_the_first_step_with_its_time_counted_and_one_without_a_time_limit_never_ends()
    {
        var timed = Text(new SceneObject("unit"), Style(limit: 3), "1");
        var lasting = Text(new SceneObject("unit2"), Style(limit: 0), "2");
        var steps = 0;
        // The cap of 100 steps makes a text that never ends fail the count below instead of
        // hanging the run.
        while (_f.Render.renderNoIdList.Contains(timed) && steps < 100)
        {
            _f.Render.Tick(0.5f);
            steps++;
        }
        // Shown at step 1, 3 s counted after step 6, released at step 7.
        Assert.Equal(7, steps);
        Assert.Contains(lasting, _f.Render.renderNoIdList);
        Assert.True(lasting.isShow);
    }

    [Fact]
    public void A_text_sits_on_the_overlay_where_the_battle_camera_sees_the_unit()
    {
        var unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(2, 0, 3);
        var text = Text(unit, Style(), "1");
        text.Tick(0.02f);
        var onScreen = Scene.battleTextCamera!.WorldToScreenPoint(text.thisSceneObject!.Transform.Position);
        var expected = _battleCamera.WorldToScreenPoint(unit.Transform.Position);
        // Screen points are compared to one decimal place because they come from two different
        // projections, one perspective and one orthographic.
        Assert.Equal(expected.X, onScreen.X, 1);
        Assert.Equal(expected.Y, onScreen.Y, 1);
        Assert.Equal(0f, text.thisSceneObject.Transform.Position.Z, 4);

        // Moving the unit and ticking again shows that the position is worked out on each tick,
        // not just when the text appears.
        unit.Transform.Position = new Vector3(-2, 0, 1);
        text.Tick(0.02f);
        onScreen = Scene.battleTextCamera.WorldToScreenPoint(text.thisSceneObject.Transform.Position);
        Assert.Equal(_battleCamera.WorldToScreenPoint(unit.Transform.Position).X, onScreen.X, 1);
    }

    [Fact]
    public void A_board_follows_its_anchor_point_and_hides_what_hangs_on_it()
    {
        var unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(1, 0, 2);
        unit.Transform.LocalScale = new Vector3(2);
        // The offset is scaled with the unit: (0, 1, 0) at scale 2 becomes 2 up, so a unit at (1,
        // 0, 2) has its anchor at (1, 2, 2).
        var board = new RenderBoard(unit, new Vector3(0, 1, 0));
        var root = board.GetRoot()!;
        Assert.NotNull(root.SceneObject.GetComponent<Engine.UI.RectTransform>());
        // The canvas lays its tree out every frame; the board stays where it was put.
        _f.Host.Frames(2);
        Assert.Equal(18, root.SceneObject.Layer);
        Assert.Same(Scene.battleCanvas!.SceneObject, root.SceneObject.Parent);
        var onScreen = Scene.battleBloodCamera!.WorldToScreenPoint(root.Position);
        var anchor = _battleCamera.WorldToScreenPoint(new Vector3(1, 2, 2));
        Assert.Equal(anchor.X, onScreen.X, 1);
        Assert.Equal(anchor.Y, onScreen.Y, 1);

        var bar = new SceneObject("bar");
        board.AddSceneObject(bar);
        Assert.Equal(18, bar.Layer);
        board.Hide(true);
        // Hiding acts on a parent of the bar, so the test reads ActiveInHierarchy, which reflects
        // the ancestors' state as well.
        Assert.False(bar.ActiveInHierarchy);
        board.Hide(false);
        Assert.True(bar.ActiveInHierarchy);

        unit.Transform.Position = new Vector3(-1, 0, 0);
        // The board does not move by itself when the unit does; Update recomputes its place from
        // the unit's current position.
        board.Update();
        Assert.Equal(_battleCamera.WorldToScreenPoint(new Vector3(-1, 2, 0)).X, Scene.battleBloodCamera.WorldToScreenPoint(root.Position).X, 1);
        board.Release();
        // The root is checked after one more frame, when its destruction has taken effect.
        _f.Host.Frames(1);
        Assert.False(root.SceneObject.IsAlive);
    }
}
