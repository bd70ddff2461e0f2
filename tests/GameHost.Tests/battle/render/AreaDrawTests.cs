/*
 * Checks the ground-area meshes that AreaDraw builds: vertices, triangle indices, UVs, placement
 * and materials. A static Draw call makes a scene object with an AreaDraw on it, and a Show call
 * on that area gives it another shape with a new mesh and material. Refused input leaves the area
 * without a mesh and writes one error, so the refusal tests count lines in the log capture. The
 * runtime and the capture are made anew for each test, and the last test reaches the same calls
 * through a Lua state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests;
using GameHost.BattleLogic;
using GameHost.BattleRender.Area;
using GameHost.Framework.Logging;
using GameHost.LuaBridge;
using Scripting;
using Xunit;

namespace GameHost.Tests.Battle.Render;

/// <summary>Ground-area meshes: angle units, fan and rectangle geometry, UVs, placement and materials.</summary>
public sealed class AreaDrawTests : IDisposable
{
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 0.5f);
    private readonly TestRuntime _rt = new();
    private readonly LogCapture _log = new();

    public AreaDrawTests() => Logger.IsEnableDebugMode = true;

    public void Dispose()
    {
        _log.Dispose();
        _rt.Dispose();
    }

    [Fact]
    public void Angle_units_convert_on_their_own_turns()
    {
        // Degrees use a turn of 65532 units, four quarters of 16383: -90 is taken as 270, three
        // quarters, which is 49149. Radians and world positions use a turn of 65535 instead, so a
        // value from one scale is slightly off on the other.
        Assert.Equal(49149f, AreaDraw.DegreeToAngle(-90));
        Assert.Equal(16383f, AreaDraw.DegreeToAngle(90));
        Assert.Equal(90f, AreaDraw.AngleToDegree(16383));
        Assert.Equal(65532f, AreaDraw.GetFullAngle());
        Assert.Equal(2 * MathF.PI, AreaDraw.GetRadianByAngle(65535), 5);
        var p = AreaDraw.ChangePos2World(new Vector3(1, 5, 1), 16383.75f, new Vector3(0, 3, 2));
        // 16383.75 is a quarter of 65535, which turns the offset's Z of 2 onto X: 1 + 2 = 3, while
        // Z stays at 1. The height is the centre's 5; the offset's 3 is ignored.
        Assert.Equal(3f, p.X, 3);
        Assert.Equal(5f, p.Y);
        Assert.Equal(1f, p.Z, 3);
    }

    [Fact]
    public void A_circle_is_a_closed_fan_of_ten_rim_points()
    {
        var area = AreaDraw.DrawCircle(new Vector3(1, 0, 1), 2, Tint);
        var mesh = area.AreaMesh!;
        Assert.Equal("drawcircle", area.SceneObject.Name);
        Assert.Equal("CircleMesh", mesh.Name);
        // Vertex 0 is the centre and 1 to 10 are the rim, 36 degrees apart, starting at -180. Ten
        // triangles close the ring, the last going from rim point 10 back to 1.
        Assert.Equal(11, mesh.VertexCount);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        for (var i = 1; i < 11; i++) Assert.Equal(2f, mesh.Vertices[i].Length(), 4);
        Assert.Equal(30, mesh.Triangles.Length);
        Assert.Equal(new[] { 10, 1, 0 }, mesh.Triangles[27..]);
        Assert.Equal(new[] { 1, 2, 0 }, mesh.Triangles[..3]);
        // The sixth rim point is straight ahead; the UV of a rim point follows its position.
        Assert.Equal(0f, mesh.Vertices[6].X, 3);
        Assert.Equal(2f, mesh.Vertices[6].Z, 3);
        // The UV is position / (2 * radius) + 0.5: x = 0 gives 0.5, and z = 2 gives 2 / 4 + 0.5 =
        // 1.
        Assert.Equal(new Vector4(0.5f, 1f, 0, 0), Round(mesh.GetUvs(0)[6]));
        Assert.Equal(new Vector3(1, 0.1f, 1), area.Transform.Position);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
        Assert.Equal(Tint, area.AreaMaterial!.GetColor(Material.TintColorProperty));
        Assert.Equal(Material.TintedTransparentShader, area.AreaMaterial.ShaderName);
        Assert.True(area.AreaMaterial.IsTransparent);
    }

    [Fact]
    public void A_sector_covers_nine_tenths_of_its_angle_and_faces_its_world_angle()
    {
        var area = AreaDraw.DrawSector(Vector3.Zero, AreaDraw.DegreeToAngle(90), 90, 3, Tint);
        var mesh = area.AreaMesh!;
        Assert.Equal("SectorMesh", mesh.Name);
        Assert.Equal(11, mesh.VertexCount);
        Assert.Equal(27, mesh.Triangles.Length);
        Assert.Equal(90f, MathUtils.QuatToAngle(area.Transform.Rotation), 2);
        // Rim point 6 is on local +Z, which the world angle turns to +X.
        var world = area.Transform.TransformPoint(mesh.Vertices[6]);
        Assert.Equal(3f, world.X, 2);
        Assert.Equal(0f, world.Z, 2);
        var first = MathF.Atan2(mesh.Vertices[1].X, mesh.Vertices[1].Z) * 180 / MathF.PI;
        var last = MathF.Atan2(mesh.Vertices[10].X, mesh.Vertices[10].Z) * 180 / MathF.PI;
        // The step is a tenth of the angle, 9 degrees, starting at -45. Ten points make nine
        // steps, so the last lies at -45 + 81 = 36 and not at 45. No triangle joins it back to the
        // first, which is why there are 27 indices and not 30.
        Assert.Equal(-45f, first, 1);
        Assert.Equal(36f, last, 1);
    }

    [Fact]
    public void A_sector_of_angle_zero_is_refused_with_one_error_and_draws_nothing()
    {
        // The second argument is the facing and the third the opening, so the opening is what is
        // refused. DrawSector answers with a log line and an area without a mesh, while
        // GetSectorVertices called directly throws.
        var area = AreaDraw.DrawSector(Vector3.Zero, 0, 0, 3, Tint);
        Assert.Null(area.AreaMesh);
        Assert.Equal(1, _log.Lines.Count(l => l.Type == Engine.Logging.LogType.Error && l.Text.Contains("ShowSector")));
        Assert.Throws<ArgumentException>(() => AreaDraw.GetSectorVertices(0, 3, 10));
    }

    /// <summary>
    /// Maps a name from the theory data to one draw call and puts number where that shape takes a
    /// size or an angle. The bad-point case ignores centre and puts number into a polygon point
    /// instead.
    /// </summary>
    private static AreaDraw Draw(string call, Vector3 centre, float number) => call switch
    {
        "circle" => AreaDraw.DrawCircle(centre, 2 * number, Tint),
        "sector" => AreaDraw.DrawSector(centre, number, 90, 3, Tint),
        "rectangle" => AreaDraw.DrawRectangle(centre, number, 4, 2, Tint),
        "lua rectangle" => AreaDraw.DrawLuaRectangle(centre, 0, 4 * number, 2, Tint),
        "same-material rectangle" => AreaDraw.DrawSameMaterialRectangle(centre, 0, 4, 2 * number, Tint),
        "vertices" => AreaDraw.DrawVertices(centre, number, [[Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]], Tint),
        "vertices with a bad point" => AreaDraw.DrawVertices(Vector3.One, 0, [[Vector3.Zero, new(number, 0, 0), Vector3.UnitZ]], Tint),
        _ => throw new ArgumentException(call),
    };

    /// <summary>
    /// In each row exactly one of the two numbers is non-finite and the other is 1, so the single
    /// expected error has a single cause.
    /// </summary>
    public static TheoryData<string, float, float> NonFinite => new()
    {
        { "circle", float.NaN, 1 },
        { "circle", 1, float.PositiveInfinity },
        { "sector", float.NegativeInfinity, 1 },
        { "sector", 1, float.NaN },
        { "rectangle", float.NaN, 1 },
        { "rectangle", 1, float.PositiveInfinity },
        { "lua rectangle", float.PositiveInfinity, 1 },
        { "same-material rectangle", 1, float.NaN },
        { "vertices", float.NaN, 1 },
        { "vertices", 1, float.NegativeInfinity },
        { "vertices with a bad point", 1, float.NaN },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_centre_size_or_angle_is_refused_with_one_error_and_no_object_goes_astray(string call, float centreX, float number)
    {
        var area = Draw(call, new Vector3(centreX, 0, 1), number);
        Assert.Null(area.AreaMesh);
        var t = area.SceneObject.Transform;
        // One check on the sum covers the components: a NaN or an infinity in any of them makes
        // the sum non-finite.
        Assert.True(float.IsFinite(t.Position.X + t.Position.Y + t.Position.Z), $"{call}: at {t.Position}");
        Assert.True(float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W), $"{call}: turned {t.Rotation}");
        Assert.Equal(1, _log.Lines.Count(l => l.Type == Engine.Logging.LogType.Error && l.Text.Contains("not a finite number")));

        // Drawn again with finite numbers, the same area takes its shape and its place.
        area.ShowCircle(new Vector3(1, 0, 1), 2, Tint);
        Assert.NotNull(area.AreaMesh);
        Assert.Equal(new Vector3(1, 0.1f, 1), t.Position);
    }

    [Fact]
    public void A_shape_redrawn_at_a_non_finite_centre_drops_its_mesh_and_stays_where_it_was()
    {
        var area = AreaDraw.DrawCircle(new Vector3(1, 0, 1), 2, Tint);
        area.ShowRectangle(new Vector3(float.NaN, 0, 0), 0, 4, 2, Tint);
        Assert.Null(area.AreaMesh);
        Assert.Equal(new Vector3(1, 0.1f, 1), area.SceneObject.Transform.Position);
        Assert.Equal(1, _log.Lines.Count(l => l.Type == Engine.Logging.LogType.Error));
        // GetNewAreaDraw checks the centre too, before a shape is shown. The captured log is
        // cumulative, so this second error brings the count to 2.
        AreaDraw.GetNewAreaDraw("direct", new Vector3(0, float.NaN, 0), 0);
        Assert.Equal(2, _log.Lines.Count(l => l.Type == Engine.Logging.LogType.Error && l.Text.Contains("not a finite number")));
    }

    [Fact]
    public void A_rectangle_has_its_corners_at_half_its_extents()
    {
        // 90 degrees is 16383 units. With 0.9 added, rounding would give 16384, about 90.005
        // degrees, and three decimals are enough to tell that from the expected 90.
        var area = AreaDraw.DrawRectangle(new Vector3(2, 0, 3), AreaDraw.DegreeToAngle(90) + 0.9f, 4, 2, Tint);
        var mesh = area.AreaMesh!;
        Assert.Equal("RectangleMesh", mesh.Name);
        Assert.Equal(new[] { Vector3.Zero, new(2, 0, 1), new(2, 0, -1), new(-2, 0, -1), new Vector3(-2, 0, 1) }, mesh.Vertices);
        Assert.Equal(new[] { 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1, 0 }, mesh.Triangles);
        Assert.Equal(new Vector4(1, 1, 0, 0), mesh.GetUvs(0)[1]);
        // The fraction of the world angle is dropped.
        Assert.Equal(AreaDraw.AngleToDegree(16383), MathUtils.QuatToAngle(area.Transform.Rotation), 3);
        Assert.Equal(new Vector3(2, 0.1f, 3), area.Transform.Position);
    }

    [Fact]
    public void A_script_rectangle_turns_by_degrees_plus_ninety_with_zero_uvs()
    {
        // This call takes degrees, where DrawRectangle takes angle units: 30 + 90 = 120.
        var area = AreaDraw.DrawLuaRectangle(Vector3.Zero, 30, 4, 2, Tint);
        Assert.Equal(120f, MathUtils.QuatToAngle(area.Transform.Rotation), 2);
        Assert.All(area.AreaMesh!.GetUvs(0), uv => Assert.Equal(Vector4.Zero, uv));
    }

    [Fact]
    public void Shared_material_rectangles_share_one_material_per_colour()
    {
        var a = AreaDraw.DrawSameMaterialRectangle(Vector3.Zero, 0, 1, 1, Tint);
        var b = AreaDraw.DrawSameMaterialRectangle(Vector3.One, 0, 1, 1, Tint);
        var c = AreaDraw.DrawRectangle(Vector3.Zero, 0, 1, 1, Tint);
        var d = AreaDraw.DrawRectangle(Vector3.Zero, 0, 1, 1, Tint);
        Assert.Same(a.AreaMaterial, b.AreaMaterial);
        Assert.NotSame(c.AreaMaterial, d.AreaMaterial);
        Assert.NotSame(a.AreaMaterial, c.AreaMaterial);
        Engine.Scene.SceneObject.DestroyImmediate(a.SceneObject);
        // The shared material is held by the list keyed by colour, so destroying one area that
        // uses it must leave it in place for the others.
        Assert.Same(AreaDraw.materilList[Tint], b.AreaMaterial);
    }

    [Fact]
    public void Polygons_are_fans_from_their_first_point()
    {
        var square = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) };
        var triangle = new[] { new Vector3(2, 0, 2), new Vector3(3, 0, 2), new Vector3(2, 0, 3) };
        var area = AreaDraw.DrawVertices(Vector3.Zero, AreaDraw.DegreeToAngle(180), [square, triangle], Tint);
        var mesh = area.AreaMesh!;
        Assert.Equal("VerticesMesh", mesh.Name);
        Assert.Equal(7, mesh.VertexCount);
        // A polygon of n points gives n - 2 triangles. The square gives 0,1,2 and 0,2,3; the
        // triangle's indices start at 4, after the square's four vertices.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, mesh.Triangles);
        // Polygon UVs are the plain x and z of the point, not scaled into 0..1: vertex 5 is (3, 0,
        // 2), so its UV is (3, 2).
        Assert.Equal(new Vector4(3, 2, 0, 0), mesh.GetUvs(0)[5]);
        Assert.Equal(180f, MathUtils.QuatToAngle(area.Transform.Rotation), 2);
    }

    [Fact]
    public void Showing_again_replaces_mesh_and_material()
    {
        var area = AreaDraw.DrawCircle(Vector3.Zero, 1, Tint);
        var oldMesh = area.AreaMesh!;
        area.ShowRectangle(Vector3.One, 0, 2, 2, Color.Red);
        Assert.True(oldMesh.IsDestroyed);
        Assert.Equal("RectangleMesh", area.AreaMesh!.Name);
        Assert.Equal(Color.Red, area.AreaMaterial!.GetColor(Material.TintColorProperty));
    }

    [Fact]
    public void Scripts_draw_areas_and_polygons()
    {
        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        // Scripts pass vectors and colours as tables with named fields. c.offset.y is the 0.1 by
        // which an area is lifted above its centre's height.
        var r = lua.DoString("""
            local c = AreaDraw.DrawCircle({x=1,y=0,z=1}, 2, {r=1,g=0,b=0,a=0.5})
            local v = AreaDraw.DrawVertices({x=0,y=0,z=0}, 0, { { {x=0,y=0,z=0}, {x=1,y=0,z=0}, {x=1,y=0,z=1} } }, {r=0,g=1,b=0,a=1})
            return AreaDraw.DegreeToAngle(90), c.offset.y
            """, "areas.lua");
        Assert.Equal(16383.0, (double)r[0]!, 3);
        Assert.Equal(0.1, (double)r[1]!, 5);
        var polygon = _rt.Runtime.Scenes.FindAll<AreaDraw>().Single(a => a.SceneObject.Name == "drawvertices");
        Assert.Equal(3, polygon.AreaMesh!.VertexCount);
    }

    /// <summary>
    /// Exact Vector4 equality would fail on tiny float errors, so each part is rounded to three
    /// decimals first.
    /// </summary>
    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3), MathF.Round(v.W, 3));
}
