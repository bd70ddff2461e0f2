/*
 * Turns script tables into debug geometry in two stages. InitGrids comes first: it builds one mesh
 * for the grid and fills centerPos, the lookup against which SetGridPath checks path cells.
 * SetGridPath then draws one separate square per path cell and records it in areaList, by owner
 * and then by cell. RemovePath, Clear and the next SetGridPath for that owner find the squares to
 * destroy through that record, so a square missing from it would stay on screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic.PathFinding;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender.Area;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleLogic.Diagnostics;

/// <summary>
/// The developer view of the path grid: a translucent white square over every walkable cell, and per path
/// owner coloured squares over the cells of that owner's current path. A path is checked whole before any
/// square changes, so a bad path leaves the previous drawing as it was.
/// </summary>
public sealed class MapCreate : Component
{
    private static readonly Color GridColor = new(1, 1, 1, 0.3f);

    public MeshRenderer? mr;
    public Mesh? mesh;
    public Dictionary<int, Color> colorDic = new();
    public Dictionary<int, List<int>> gridDic = new();
    /// <summary>
    /// Owners 1 to 3 index this array and later owners index team2Colors by remainder of 4, so the
    /// arrays need at least three and four entries.
    /// </summary>
    public Color[] team1Colors = [new(1, 0, 0, 0.1f), new(0, 1, 0, 0.1f), new(0, 0, 1, 0.1f)];
    public Color[] team2Colors = [new(1, 1, 0, 0.1f), new(0, 1, 1, 0.1f), new(1, 0, 1, 0.1f), new(1, 1, 1, 0.1f)];
    /// <summary>
    /// An owner's entry can be empty, after a nil path or once RemovePath has taken its last
    /// square; it still counts as a drawn path there.
    /// </summary>
    public Dictionary<int, Dictionary<int, AreaDraw>> areaList = new();
    /// <summary>
    /// Holds walkable cells only, so having a key here is also the test for walkability.
    /// </summary>
    public Dictionary<int, Vector3> centerPos = new();
    public float gridSize;

    /// <summary>Builds the grid mesh from a map table (the path finder's shape); once per view.</summary>
    public void InitGrids(ScriptTable data)
    {
        if (data.IsNull) throw new ScriptDataException("InitGrids: the map table is nil");
        // mr is set only after the table has been read in full, so a read that throws leaves the
        // view free for another attempt.
        if (mr is not null) throw new InvalidOperationException("InitGrids: this grid view is built already; delete it before building another");
        var map = new TemplateRow("InitGrids", data, "map");
        var pos = PointOf(map.Raw("pos"));
        var zCount = map.LooseInt("maxZCount");
        var xCount = map.LooseInt("maxXCount");
        // Widening to long before multiplying keeps large counts from wrapping: 65536 × 65536
        // would be 0 as int and pass the limit. A negative count gives 0 slots, and then any
        // walkable cell is refused.
        var slots = (long)Math.Max(0, zCount) * Math.Max(0, xCount);
        if (slots > MapData.MaxCells) throw map.Fail($"a grid of {xCount} × {zCount} cells does not fit the {MapData.MaxCells} cell ids");
        var g = (float)map.LooseInt("gridSize");

        var vertices = new Vector3[4 * slots];
        var uvs = new Vector2[vertices.Length];
        var colors = new Color[vertices.Length];
        var triangles = new List<int>();
        var centres = new Dictionary<int, Vector3>();
        var cells = map.Raw("gridData");
        try
        {
            if (cells.Kind != ScriptValueKind.Table) throw map.Fail("\"gridData\" must be a table");
            cells.Table.ForEach((in ScriptValue key, in ScriptValue value) =>
            {
                var k = ScriptNumbers.LooseInt(key, "InitGrids: gridData key");
                if (value.Kind != ScriptValueKind.Table) throw new ScriptDataException($"InitGrids: gridData[{k}] must be a table");
                var cell = new TemplateRow("InitGrids", value.Table, $"gridData[{k}]");
                // A blocked cell is skipped before its id is checked. Its four vertices stay at
                // zero, and no triangle refers to them.
                if (IsTrue(cell.Raw("ob"))) return;
                if (k < 0 || k >= slots) throw cell.Fail($"cell id {k} is outside the {slots} cells of the grid");
                int x = cell.LooseInt("x"), z = cell.LooseInt("z");
                // Centres include the map's pos, while the vertices below leave it out because the
                // Transform adds it. With pos (10, 0, 20), g 2, x 3 and z 1, the centre is (17, 0,
                // 23) and the vertices span 6.1 to 7.9 in x, the 0.1 inset leaving a gap between
                // squares.
                centres[k] = new Vector3(pos.X + (x + 0.5f) * g, 0, pos.Z + (z + 0.5f) * g);
                var v = 4 * k;
                vertices[v] = new Vector3(x * g + 0.1f, 0.1f, z * g + 0.1f);
                vertices[v + 1] = new Vector3(g + x * g - 0.1f, 0.1f, z * g + 0.1f);
                vertices[v + 2] = new Vector3(x * g + 0.1f, 0.1f, g + z * g - 0.1f);
                vertices[v + 3] = new Vector3(g + x * g - 0.1f, 0.1f, g + z * g - 0.1f);
                for (var i = v; i < v + 4; i++)
                {
                    uvs[i] = new Vector2(vertices[i].X / g + 0.5f, vertices[i].Z / g + 0.5f);
                    colors[i] = GridColor;
                }
                triangles.AddRange([v, v + 1, v + 2, v + 1, v + 2, v + 3]);
            });
        }
        finally
        {
            cells.Dispose();
        }

        // The view's own state changes only from here on, after the whole table has passed its
        // checks.
        Transform.Position = pos;
        gridSize = g;
        centerPos = centres;
        mesh = new Mesh("RectangleMesh") { Vertices = vertices };
        mesh.SetUvs(0, uvs);
        mesh.Colors = colors;
        mesh.Triangles = triangles.ToArray();
        mr = SceneObject.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = AreaDraw.GetMaterial(GridColor);
    }

    /// <summary>Draws one owner's path from {id = owner, path = cell ids}, replacing the owner's previous drawing.</summary>
    public void SetGridPath(ScriptTable data)
    {
        if (data.IsNull) throw new ScriptDataException("SetGridPath: the path table is nil");
        var row = new TemplateRow("SetGridPath", data, "path");
        var owner = row.LooseInt("id");
        if (owner < 1) throw row.Fail($"owner id {owner} has no colour (owners count from 1)");
        // Reading comes before removal, so a path that throws keeps the old squares. A nil path
        // reads as an empty list and thus just erases the owner's drawing.
        var cells = ReadPath(row);

        RemoveUidPath(owner);
        if (!colorDic.TryGetValue(owner, out var color))
        {
            // Owner 3 takes team1Colors[2], owner 4 team2Colors[0], owner 7 team2Colors[3], and
            // owner 8 starts again at 0. A colour already in colorDic wins over this choice.
            color = owner <= 3 ? team1Colors[owner - 1] : team2Colors[owner % 4];
            colorDic[owner] = color;
        }
        if (!areaList.TryGetValue(owner, out var squares)) areaList[owner] = squares = new Dictionary<int, AreaDraw>();
        foreach (var cell in cells) squares[cell] = DrawGrid(cell, color);
    }

    /// <summary>Removes the square of one cell of an owner's drawing, when there is one.</summary>
    public void RemovePath(int uid, int pathId)
    {
        // An owner without an entry is an error, also after Clear, whereas a cell without a square
        // is ignored.
        if (!areaList.TryGetValue(uid, out var squares)) throw new KeyNotFoundException($"RemovePath: owner {uid} has drawn no path");
        if (squares.Remove(pathId, out var square)) SceneObject.Destroy(square.SceneObject);
    }

    /// <summary>Destroys every path square of every owner; the grid, the colours and the cell centres stay.</summary>
    public void Clear()
    {
        foreach (var squares in areaList.Values)
        foreach (var square in squares.Values)
            SceneObject.Destroy(square.SceneObject);
        areaList.Clear();
    }

    /// <summary>The path's cells from last to first without the −1 marks; every one walkable and named once.</summary>
    private List<int> ReadPath(in TemplateRow row)
    {
        var path = row.Raw("path");
        try
        {
            var cells = new List<int>();
            if (path.IsNil) return cells;
            if (path.Kind != ScriptValueKind.Table) throw row.Fail("\"path\" must be an array of cell ids");
            var seen = new HashSet<int>();
            // Script arrays count from 1, hence the bounds.
            for (var i = path.Table.Length; i >= 1; i--)
            {
                var element = path.Table[i];
                element.Dispose();
                var cell = ScriptNumbers.LooseInt(element, $"SetGridPath: path[{i}]");
                if (cell == -1) continue;
                if (!centerPos.ContainsKey(cell)) throw row.Fail($"path[{i}]: cell {cell} is not a walkable cell of the grid");
                // A repeated cell would overwrite its entry in the owner's squares, and the first
                // square could no longer be found and destroyed.
                if (!seen.Add(cell)) throw row.Fail($"path[{i}]: cell {cell} is named twice");
                cells.Add(cell);
            }
            return cells;
        }
        finally
        {
            path.Dispose();
        }
    }

    private void RemoveUidPath(int uid)
    {
        if (!areaList.Remove(uid, out var squares)) return;
        foreach (var square in squares.Values) SceneObject.Destroy(square.SceneObject);
    }

    /// <summary>
    /// The id must be a key of centerPos, which ReadPath has checked for each cell it returns.
    /// </summary>
    private AreaDraw DrawGrid(int id, Color color) =>
        AreaDraw.DrawSameMaterialRectangle(centerPos[id], 0, gridSize, gridSize, color);

    /// <summary>
    /// Nil counts as false, so a cell without "ob" is walkable. The number 2 and the text "True"
    /// count as true, but the text "1" does not parse and gives false.
    /// </summary>
    private static bool IsTrue(ScriptValue value)
    {
        value.Dispose();
        return value.Kind switch
        {
            ScriptValueKind.Boolean => value.Boolean,
            ScriptValueKind.Number => value.Number != 0,
            ScriptValueKind.String => bool.TryParse(value.Text, out var b) && b,
            _ => false,
        };
    }

    private static Vector3 PointOf(ScriptValue value)
    {
        // The finally block releases the script value even when the conversion throws.
        try
        {
            return GameDataManager.PointOf(value, "InitGrids: pos");
        }
        finally
        {
            value.Dispose();
        }
    }
}
