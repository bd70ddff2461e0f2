/*
 * Exercises MapCreate directly with host tables and, in the last test, through Lua calls on
 * CSForLuaInterface. InitGrids comes first and works once per view; SetGridPath then draws
 * squares, which areaList holds by owner and then by cell. In the 3 by 3 grids a cell's key is x *
 * 3 + z, so 4 is the middle and 8 the far corner. Tests that expect objects to be gone run a frame
 * before they look.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests;
using GameHost.BattleLogic.Diagnostics;
using GameHost.BattleRender.Area;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using GameHost.Service;
using GameHost.Tests.Battle.Logic.Path;
using Scripting;
using Xunit;

namespace GameHost.Tests.Battle.Logic.Debug;

/// <summary>The grid debug view: grid mesh, path squares per owner, and the scripts' debug-map operations.</summary>
public sealed class MapCreateTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Attaches the view to a new scene object and loads the grid at once, since paths can only
    /// name cells that the grid made walkable.
    /// </summary>
    private static MapCreate NewView(HostTable map)
    {
        var view = new Engine.Scene.SceneObject("debug map info").AddComponent<MapCreate>();
        view.InitGrids(map);
        return view;
    }

    private static HostTable Path(int owner, params int[] cells)
    {
        var path = new HostTable();
        foreach (var c in cells) path.Add(c);
        return new HostTable { ["id"] = owner, ["path"] = path };
    }

    [Fact]
    public void The_grid_mesh_insets_every_walkable_cell_and_keeps_its_centre()
    {
        // Cells arrive out of order, cell 0 is an obstacle and cell 2 is missing, so only 1 and 3
        // are walkable. The centre of cell 3 is the map position plus cell (1, 1) plus half a
        // cell: 10 + 1 + 0.5 = 11.5.
        var cells = new HostTable { [3] = GridTables.Cell(1, 1), [0] = GridTables.Cell(0, 0, obstacle: true), [1] = GridTables.Cell(0, 1) };
        var view = NewView(GridTables.Map(2, 2, cells, pos: new HostTable { 10, 0, 20 }));
        Assert.Equal(new Vector3(10, 0, 20), view.Transform.Position);
        Assert.Equal(new Vector3(11.5f, 0, 21.5f), view.centerPos[3]);
        Assert.False(view.centerPos.ContainsKey(0));
        var mesh = view.mesh!;
        Assert.Equal("RectangleMesh", mesh.Name);
        // Four vertices are reserved for each of the 2 x 2 cells, walkable or not, so cell 3
        // starts at 3 * 4 = 12. Vertices of unwalkable cells stay at zero, and just the two
        // walkable cells add triangles: 2 cells * 2 triangles * 3 indices = 12.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(new Vector3(1.1f, 0.1f, 1.1f), mesh.Vertices[12]);
        Assert.Equal(new Vector3(1.9f, 0.1f, 1.9f), mesh.Vertices[15]);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(new Color(1, 1, 1, 0.3f), mesh.Colors[12]);
        Assert.Equal(12, mesh.Triangles.Length);
        Assert.Contains(12, mesh.Triangles);
        Assert.DoesNotContain(0, mesh.Triangles);
        Assert.Equal(new Color(1, 1, 1, 0.3f), view.mr!.SharedMaterial!.GetColor(Engine.Rendering.Material.TintColorProperty));
        Assert.Throws<InvalidOperationException>(() => view.InitGrids(GridTables.Grid(2, 2)));
    }

    /// <summary>
    /// Owner 8 gets the same colour as owner 4, so a colour alone does not identify an owner.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 0, 1, 0)]
    [InlineData(3, 0, 0, 1)]
    [InlineData(4, 1, 1, 0)]
    [InlineData(5, 0, 1, 1)]
    [InlineData(8, 1, 1, 0)]
    public void Owners_keep_their_colour(int owner, float r, float g, float b)
    {
        var view = NewView(GridTables.Grid(3, 3));
        view.SetGridPath(Path(owner, 4, 8));
        var square = view.areaList[owner][8];
        Assert.Equal(new Color(r, g, b, 0.1f), square.AreaMaterial!.GetColor(Engine.Rendering.Material.TintColorProperty));
        Assert.Equal(new Vector3(2.5f, 0.1f, 2.5f), square.Transform.Position);
    }

    [Fact]
    public void Drawing_an_owner_again_replaces_its_squares_and_minus_one_is_skipped()
    {
        var view = NewView(GridTables.Grid(3, 3));
        view.SetGridPath(Path(2, 3, 7, -1));
        var first = view.areaList[2].Values.ToList();
        Assert.Equal(new[] { 3, 7 }, view.areaList[2].Keys.Order());
        view.SetGridPath(Path(2, 4, 8));
        _rt.Frames(1);
        Assert.All(first, a => Assert.True(a.SceneObject.IsDestroyed));
        Assert.Equal(new[] { 4, 8 }, view.areaList[2].Keys.Order());
        // Squares of one owner share a material, so recolouring one recolours them all.
        Assert.Same(view.areaList[2][4].AreaMaterial, view.areaList[2][8].AreaMaterial);
    }

    /// <summary>
    /// Each path breaks a different rule: the owner id is 0, a cell is repeated, or cell 9 lies
    /// outside 0 to 8. The last two start with valid cells, so a check made while drawing would
    /// leave squares behind.
    /// </summary>
    public static TheoryData<HostTable, string> BadPaths() => new()
    {
        { Path(0, 4), "owner id 0" },
        { Path(2, 4, 8, 4), "named twice" },
        { Path(2, 4, 9), "not a walkable cell" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_bad_path_changes_nothing(HostTable bad, string error)
    {
        var view = NewView(GridTables.Grid(3, 3));
        view.SetGridPath(Path(2, 3, 7));
        view.SetGridPath(Path(1, 1));
        // Three squares exist here, two for owner 2 and one for owner 1. The count must be the
        // same after the failed call, which shows that validation comes before anything is created
        // or destroyed.
        var before = _rt.Runtime.Scenes.FindAll<AreaDraw>().Count;
        var e = Assert.Throws<ScriptDataException>(() => view.SetGridPath(bad));
        Assert.Contains(error, e.Message);
        _rt.Frames(1);
        Assert.Equal(before, _rt.Runtime.Scenes.FindAll<AreaDraw>().Count(a => a.IsAlive));
        Assert.Equal(new[] { 3, 7 }, view.areaList[2].Keys.Order());

        // Clear reaches every square that was drawn.
        view.Clear();
        _rt.Frames(1);
        Assert.DoesNotContain(_rt.Runtime.Scenes.FindAll<AreaDraw>(), a => a.IsAlive);
        Assert.Empty(view.areaList);
        // Clear drops the squares but keeps the cell centres that InitGrids worked out.
        Assert.NotEmpty(view.centerPos);
    }

    [Fact]
    public void Removing_one_cell_destroys_its_square()
    {
        var view = NewView(GridTables.Grid(3, 3));
        view.SetGridPath(Path(3, 4, 8));
        var square = view.areaList[3][4];
        view.RemovePath(3, 4);
        // Cell 0 has no square for this owner and is ignored, whereas an owner that was never
        // drawn, such as 5 below, throws.
        view.RemovePath(3, 0);
        _rt.Frames(1);
        Assert.True(square.SceneObject.IsDestroyed);
        Assert.Equal(new[] { 8 }, view.areaList[3].Keys);
        Assert.Throws<KeyNotFoundException>(() => view.RemovePath(5, 4));
    }

    [Fact]
    public void Scripts_create_feed_and_delete_the_one_view_object()
    {
        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        // The script keys its cells from 0 and makes the middle cell, 4, an obstacle; the path 3,
        // 7, 8 goes around it.
        lua.DoString("""
            local cells = {}
            for x = 0, 2 do for z = 0, 2 do cells[x * 3 + z] = { x = x, z = z, c = 1, ob = (x == 1 and z == 1) } end end
            local map = { maxXCount = 3, maxZCount = 3, gridSize = 2, pos = {0, 0, 0}, gridData = cells }
            CSForLuaInterface.CreateDebugMap(map)
            CSForLuaInterface.SetDebugPath({ id = 1, path = { 3, 7, 8 } })
            CSForLuaInterface.RemovePathById(1, 7)
            """, "debug.lua");
        var view = Assert.Single(_rt.Runtime.Scenes.FindAll<MapCreate>());
        Assert.Equal(CSForLuaInterface.DebugMapName, view.SceneObject.Name);
        Assert.Equal(new[] { 3, 8 }, view.areaList[1].Keys.Order());
        Assert.Equal(2f, view.gridSize);
        // A second create fails while a view exists and must not leave another one behind.
        Assert.Throws<LuaScriptException>(() => lua.DoString("CSForLuaInterface.CreateDebugMap({ maxXCount = 1, maxZCount = 1, gridData = {} })", "again.lua"));
        Assert.Single(_rt.Runtime.Scenes.FindAll<MapCreate>());

        // With the view deleted, removing a path cell and deleting again are both accepted without
        // an error, so scripts need not check whether the view exists.
        lua.DoString("CSForLuaInterface.DeleteDebugMap() CSForLuaInterface.RemovePathById(1, 3) CSForLuaInterface.DeleteDebugMap()", "delete.lua");
        _rt.Frames(1);
        Assert.Empty(_rt.Runtime.Scenes.FindAll<MapCreate>());
        Assert.Empty(_rt.Runtime.Scenes.FindAll<AreaDraw>());
    }
}
