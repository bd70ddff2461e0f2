using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic.Diagnostics;
using GameHost.BattleLogic.PathFinding;
using GameHost.BattleRender.Aim;
using GameHost.BattleRender.Area;
using GameHost.LuaBridge.Tables;
using GameHost.Service;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The battle's ground drawings in a real window on the virtual display: the grid debug view with an obstacle
/// wall and its gap, one owner's path through the gap, a sector and a circle on the ground, and the aiming
/// line from a unit toward a point.
/// </summary>
public sealed class BattleGroundWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private const int GridCells = 10;
    private const int GapZ = 7;

    [Fact]
    public void The_debug_grid_a_path_a_sector_a_circle_and_the_aiming_line_show_on_the_ground()
    {
        using var launch = new WindowLaunch("ground test", width: Width, height: Height);
        var runtime = launch.Runtime;
        var camera = TopDownCamera();

        // A wall of obstacles across x = 5 with one gap; the path from (1, 2) to (8, 2) must pass through it.
        var paths = PathAsyncManager.Instance();
        var map = GridMap();
        paths.InitMapData(map);
        var path = paths.astarFind.GetPath(1 * GridCells + 2, 8 * GridCells + 2, 0, false).ToArray();
        Assert.Contains(5 * GridCells + GapZ, path);

        var view = new SceneObject(CSForLuaInterface.DebugMapName).AddComponent<MapCreate>();
        view.InitGrids(map);
        var pathTable = new HostTable();
        foreach (var cell in path) pathTable.Add(cell);
        view.SetGridPath(new HostTable { ["id"] = 1, ["path"] = pathTable });

        var sectorColor = new Color(0, 1, 0, 0.45f);
        var circleColor = new Color(0, 0.3f, 1, 0.45f);
        AreaDraw.DrawSector(new Vector3(5, 0, 13.5f), 0, 90, 3, sectorColor);
        AreaDraw.DrawCircle(CircleCentre, 2.2f, circleColor);

        // A unit (a box standing in for its model) and the aiming line from it toward a point on its right.
        var unit = new SceneObject("unit");
        unit.Transform.Position = UnitPosition;
        var body = unit.AddComponent<MeshRenderer>();
        body.Mesh = MeshShapes.Box(new Vector3(0.8f, 1.6f, 0.8f));
        body.SharedMaterial = new Material { Color = new Color(0.9f, 0.9f, 0.9f) };
        var lineObject = new SceneObject("DragTipLine");
        lineObject.AddComponent<MeshRenderer>();
        var line = lineObject.AddComponent<DragTipLine>();
        line.OnInit(camera, [Solid(new Color(1, 0.85f, 0)), Solid(new Color(1, 0.4f, 0)), Solid(Color.Red), Solid(Color.Red)], null);
        line.DrawTip(unit.Transform, LineEnd + Vector3.UnitY, isAttack: false);

        for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
        var image = launch.Shot("shot.png");
        Color At(Vector3 world) => Pixel(image, camera.WorldToScreenPoint(world));
        var background = camera.BackgroundColor;

        // Walkable cells are lit by the grid, the wall is not, and the gap is.
        var openCell = At(CellCentre(2, 8));
        Assert.True(Brightness(openCell) > Brightness(background) + 0.15f, $"open cell {openCell} is not lit");
        var wall = At(CellCentre(5, 3));
        Assert.True(ChannelDistance(wall, background) < 0.05f, $"wall cell {wall} is not the ground colour");
        Assert.True(Brightness(At(CellCentre(5, GapZ))) > Brightness(background) + 0.15f, "the gap is not lit");
        // Between two cells the inset leaves a seam of ground colour.
        Assert.True(Brightness(At(new Vector3(2, 0, 8.5f))) < Brightness(openCell) - 0.05f, "no seam between cells");

        // The path's cells are redder than the plain grid, the gap among them.
        foreach (var cell in new[] { path[0], 5 * GridCells + GapZ, path[^1] })
        {
            var c = At(CellCentre(cell / GridCells, cell % GridCells));
            Assert.True(c.r - c.g > openCell.r - openCell.g + 0.05f, $"path cell {cell} {c} is not red-tinted (grid {openCell})");
        }

        // The sector opens towards +Z; its back side stays ground. The circle is blue all round its centre.
        var sector = At(new Vector3(5, 0, 15.5f));
        Assert.True(sector.g > sector.r + 0.15f && sector.g > sector.b + 0.1f, $"sector pixel {sector} is not green");
        Assert.True(ChannelDistance(At(new Vector3(5, 0, 11.8f)), background) < 0.05f, "the sector shows behind its centre");
        foreach (var offset in new[] { new Vector3(1.2f, 0, 0), new Vector3(-1.2f, 0, 0), new Vector3(0, 0, 1.2f), new Vector3(0, 0, -1.2f) })
        {
            var c = At(CircleCentre + offset);
            Assert.True(c.b > c.r + 0.15f, $"circle pixel {c} at {offset} is not blue");
        }
        Assert.True(ChannelDistance(At(CircleCentre + new Vector3(2.8f, 0, 0)), background) < 0.05f, "the circle spreads past its range");

        // The line: its yellow shaft runs from the unit to a head-length before the point, its orange head
        // past it; nothing beside it.
        Assert.True(line.Drawn);
        foreach (var x in new[] { 2.5f, 5f, 7.5f })
        {
            var c = At(new Vector3(x, 1, UnitPosition.Z));
            Assert.True(c.r > 0.8f && c.g > 0.65f && c.b < 0.3f, $"shaft pixel {c} at x {x} is not yellow");
        }
        var head = At(new Vector3(LineEnd.X, 1, UnitPosition.Z + 0.3f));
        Assert.True(head.r > 0.8f && head.g > 0.25f && head.g < 0.6f && head.b < 0.3f, $"head pixel {head} is not orange");
        Assert.True(ChannelDistance(At(new Vector3(5, 0, UnitPosition.Z + 0.9f)), background) < 0.05f, "the shaft is wider than set");
        var unitTop = At(UnitPosition + new Vector3(-0.3f, 0, -0.3f));
        Assert.True(unitTop.r > 0.7f && unitTop.b > 0.7f, $"unit pixel {unitTop} is not the unit");
    }

    private static readonly Vector3 CircleCentre = new(5, 0, -3);
    private static readonly Vector3 UnitPosition = new(0.5f, 0.8f, -6.3f);
    private static readonly Vector3 LineEnd = new(10, 0, -6.3f);

    private static Texture2D Solid(Color color)
    {
        var texture = new Texture2D(4, 4, "arrow");
        texture.Fill(color);
        return texture;
    }

    private static Camera TopDownCamera()
    {
        var obj = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 12;
        camera.NearClip = 0.1f;
        camera.FarClip = 100;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        obj.Transform.Position = new Vector3(5, 30, 5);
        obj.Transform.LookAt(new Vector3(5, 0, 5), Vector3.UnitZ);
        return camera;
    }

    private static HostTable GridMap()
    {
        var cells = new HostTable();
        for (var x = 0; x < GridCells; x++)
        for (var z = 0; z < GridCells; z++)
        {
            var cell = new HostTable { ["x"] = x, ["z"] = z, ["c"] = 1 };
            if (x == 5 && z != GapZ) cell["ob"] = true;
            cells[x * GridCells + z] = cell;
        }
        return new HostTable
        {
            ["maxXCount"] = GridCells, ["maxZCount"] = GridCells, ["preCost"] = 1, ["gridSize"] = 1,
            ["pos"] = new HostTable { 0, 0, 0 }, ["gridData"] = cells,
        };
    }

    private static Vector3 CellCentre(int x, int z) => new(x + 0.5f, 0, z + 0.5f);

    private static float Brightness(Color c) => (c.r + c.g + c.b) / 3;
}
