using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.Framework.Logging;

namespace GameHost.BattleRender.Area;

/// <summary>
/// A flat ground area (circle, sector, rectangle, polygons) as its own scene object: one generated mesh with an
/// alpha-blended tinted material, 0.1 above the given centre. World angles are in units of 65,532 to a full
/// turn; the vertex generator and the unit-to-radian conversion use 65,535, as the drawn shapes rely on.
/// </summary>
[Scripting.LuaBind]
public sealed class AreaDraw : Component
{
    private const float UnitsPerTurn = 65532f;
    private const float GeneratorUnitsPerTurn = 65535f;
    private const float Pi = 3.1415927f;

    /// <summary>The shared tinted materials of <see cref="GetSameMaterial"/>, by exact colour, for the launch.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide value: the materials of the launch the calling script runs in")]
    public static Dictionary<Color, Material> materilList => Engine.LaunchServices.Current.Get<SharedMaterials>().ByColor;

    private sealed class SharedMaterials
    {
        public readonly Dictionary<Color, Material> ByColor = new();
    }

    public Vector3 offset = new(0, 0.1f, 0);

    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private bool _ownsMaterial;

    /// <summary>The area's current mesh, or null when it has none.</summary>
    public Mesh? AreaMesh => _mesh;

    public Material? AreaMaterial => _renderer?.SharedMaterial;

    // ---- factories -----------------------------------------------------------------------------------

    public static AreaDraw DrawCircle(Vector3 centerPos, float range, Color color)
    {
        var area = NewArea("drawcircle", centerPos, 0);
        area.ShowCircle(centerPos, range, color);
        return area;
    }

    public static AreaDraw DrawSector(Vector3 centerPos, float worldAngle, float angle, float range, Color color)
    {
        var area = NewArea("drawsector", centerPos, worldAngle);
        area.ShowSector(centerPos, worldAngle, angle, range, color);
        return area;
    }

    public static AreaDraw DrawRectangle(Vector3 centerPos, float worldAngle, float rangex, float rangey, Color color)
    {
        var area = NewArea("drawrectangle", centerPos, worldAngle);
        area.ShowRectangle(centerPos, worldAngle, rangex, rangey, color);
        return area;
    }

    public static AreaDraw DrawLuaRectangle(Vector3 centerPos, float worldAngle, float rangex, float rangey, Color color)
    {
        var area = NewArea("drawrectangle", centerPos, worldAngle);
        area.ShowLuaRectangle(centerPos, worldAngle, rangex, rangey, color);
        return area;
    }

    public static AreaDraw DrawSameMaterialRectangle(Vector3 centerPos, float worldAngle, float rangex, float rangey, Color color)
    {
        var area = NewArea("drawrectangle", centerPos, worldAngle);
        area.ShowSameRectangle(centerPos, worldAngle, rangex, rangey, color);
        return area;
    }

    public static AreaDraw DrawVertices(Vector3 centerPos, float worldAngle, List<Vector3[]> vsList, Color color)
    {
        var area = NewArea("drawvertices", centerPos, worldAngle);
        area.ShowVertices(centerPos, worldAngle, vsList, color);
        return area;
    }

    /// <summary>
    /// A new object with a mesh renderer and an area component, at the position, turned by the world angle. A
    /// position or angle that is not finite is refused with an error and the object stays at the origin, unturned.
    /// </summary>
    public static AreaDraw GetNewAreaDraw(string name, Vector3 position, float angle)
    {
        if (Refused("GetNewAreaDraw", position, angle)) return NewArea(name, Vector3.Zero, 0);
        return NewArea(name, position, angle);
    }

    /// <summary>The factories' object: their shape operation refuses what is not finite, so nothing is logged here.</summary>
    private static AreaDraw NewArea(string name, Vector3 position, float angle)
    {
        var obj = new SceneObject(name);
        if (IsFinite(position) && float.IsFinite(angle))
        {
            obj.Transform.Position = position;
            obj.Transform.Rotation = MathUtils.AngleToQuat(AngleToDegree(angle));
        }
        var area = obj.AddComponent<AreaDraw>();
        area._renderer = obj.AddComponent<MeshRenderer>();
        return area;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// True, after one error line, when the position or any of the numbers (sizes, angles) is not finite: a NaN or
    /// an infinity would leave the object or its mesh at positions no camera, sort or bound can use.
    /// </summary>
    private static bool Refused(string operation, Vector3 centre, params ReadOnlySpan<float> numbers)
    {
        var finite = IsFinite(centre);
        foreach (var n in numbers) finite &= float.IsFinite(n);
        if (finite) return false;
        var given = numbers.Length == 0 ? centre.ToString() : centre + ", " + string.Join(", ", numbers.ToArray());
        Logger.LogError("AreaDraw", $"{operation}: a position, size or angle is not a finite number ({given}); the area is not drawn");
        return true;
    }

    // ---- angle units ---------------------------------------------------------------------------------

    public static float DegreeToAngle(float degree) => (degree < 0 ? degree + 360 : degree) / 360 * UnitsPerTurn;

    public static float AngleToDegree(float angle) => angle / UnitsPerTurn * 360;

    public static float GetFullAngle() => UnitsPerTurn;

    public static float GetRadianByAngle(float angle) => angle / GeneratorUnitsPerTurn * 2 * Pi;

    /// <summary>The local offset turned by the owner's angle (in units); the offset's height is not added.</summary>
    public static Vector3 ChangePos2World(Vector3 owner_position, float owner_angle, Vector3 local_position)
    {
        var r = GetRadianByAngle(owner_angle);
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        return new Vector3(owner_position.X + (local_position.X * cos + local_position.Z * sin), owner_position.Y,
            owner_position.Z + (local_position.Z * cos - local_position.X * sin));
    }

    // ---- geometry ------------------------------------------------------------------------------------

    /// <summary>
    /// The fan of a sector of <paramref name="angle"/> units: the centre, then rim points clockwise seen from
    /// above, the sixth on local +Z. An angle of 0 (or one that gives no step) has no fan and is refused.
    /// </summary>
    public static Vector3[] GetSectorVertices(float angle, float range, int count)
    {
        var step = angle / count;
        var steps = angle / step + 1;
        if (!float.IsFinite(steps) || steps < 1 || steps > 1_000_000)
            throw new ArgumentException($"a sector of angle {angle} in {count} steps has no vertices", nameof(angle));
        var n = (int)steps;
        var vertices = new Vector3[n];
        for (var i = 0; i < n - 1; i++)
        {
            var theta = (angle * -0.5f + 49149f + step * i) / GeneratorUnitsPerTurn * 2 * Pi;
            vertices[i + 1] = new Vector3(range * MathF.Cos(theta), 0, -(range * MathF.Sin(theta)));
        }
        return vertices;
    }

    public static Vector3[] GetRectangleVertices(float rangex, float rangey) =>
    [
        Vector3.Zero,
        new(rangex / 2, 0, rangey / 2),
        new(rangex / 2, 0, -rangey / 2),
        new(-rangex / 2, 0, -rangey / 2),
        new(-rangex / 2, 0, rangey / 2),
    ];

    /// <summary>A new tinted material of its own.</summary>
    public static Material GetMaterial(Color color)
    {
        var material = new Material(Material.TintedTransparentShader, "AreaDraw")
        {
            RenderQueue = RenderQueue.Transparent,
            TwoSided = true,
        };
        material.SetColor(Material.TintColorProperty, color);
        return material;
    }

    /// <summary>The one shared tinted material of exactly this colour.</summary>
    public static Material GetSameMaterial(Color color) => SameMaterial(materilList, color);

    private static Material SameMaterial(Dictionary<Color, Material> shared, Color color)
    {
        if (!shared.TryGetValue(color, out var material))
        {
            material = GetMaterial(color);
            shared[color] = material;
        }
        return material;
    }

    // ---- shapes --------------------------------------------------------------------------------------

    public void ShowCircle(Vector3 centerPos, float range, Color color)
    {
        if (Refuse("ShowCircle", centerPos, range)) return;
        var vertices = GetSectorVertices(DegreeToAngle(360), range, 10);
        var triangles = new int[30];
        for (var i = 1; i <= 9; i++) SetTriangle(triangles, i - 1, i, i + 1, 0);
        SetTriangle(triangles, 9, 10, 1, 0);
        Apply("CircleMesh", vertices, triangles, RadialUvs(vertices, range), GetMaterial(color), owned: true);
        Place(centerPos, null);
    }

    /// <summary>A fan of nine tenths of the angle (degrees), facing the world angle; an angle of 0 draws nothing.</summary>
    public void ShowSector(Vector3 centerPos, float worldAngle, float angle, float range, Color color)
    {
        if (Refuse("ShowSector", centerPos, worldAngle, angle, range)) return;
        Vector3[] vertices;
        try
        {
            vertices = GetSectorVertices(DegreeToAngle(angle), range, 10);
        }
        catch (ArgumentException e)
        {
            Logger.LogError("AreaDraw", $"ShowSector: {e.Message}; the sector is not drawn");
            ClearMesh();
            return;
        }
        var triangles = new int[Math.Max(0, vertices.Length - 2) * 3];
        for (var i = 1; i <= vertices.Length - 2; i++) SetTriangle(triangles, i - 1, i, i + 1, 0);
        Apply("SectorMesh", vertices, triangles, RadialUvs(vertices, range), GetMaterial(color), owned: true);
        Place(centerPos, AngleToDegree(worldAngle));
    }

    public void ShowRectangle(Vector3 centerPos, float worldAngle, float rangex, float rangey, Color color)
    {
        if (Refuse("ShowRectangle", centerPos, worldAngle, rangex, rangey)) return;
        Rectangle(centerPos, rangex, rangey, GetMaterial(color), owned: true, RectangleUvs(rangex, rangey), AngleToDegree(MathF.Truncate(worldAngle)));
    }

    public void ShowSameRectangle(Vector3 centerPos, float worldAngle, float rangex, float rangey, Color color)
    {
        if (Refuse("ShowSameRectangle", centerPos, worldAngle, rangex, rangey)) return;
        Rectangle(centerPos, rangex, rangey, SameMaterial(Runtime.Services.Get<SharedMaterials>().ByColor, color), owned: false, RectangleUvs(rangex, rangey), AngleToDegree(MathF.Truncate(worldAngle)));
    }

    /// <summary>A rectangle whose world angle is in degrees, turned a further 90; its UVs are all zero.</summary>
    public void ShowLuaRectangle(Vector3 centerPos, float worldAngle, float rangex, float rangey, Color color)
    {
        if (Refuse("ShowLuaRectangle", centerPos, worldAngle, rangex, rangey)) return;
        Rectangle(centerPos, rangex, rangey, GetMaterial(color), owned: true, new Vector2[5], MathUtils.AddAngle(worldAngle, 90));
    }

    /// <summary>Every array of points a polygon, drawn as a fan from its first point.</summary>
    public void ShowVertices(Vector3 centerPos, float worldAngle, List<Vector3[]> vsList, Color color)
    {
        if (Refuse("ShowVertices", centerPos, worldAngle)) return;
        foreach (var polygon in vsList)
            foreach (var point in polygon)
                if (Refuse("ShowVertices", point))
                    return;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var polygon in vsList)
        {
            var s = vertices.Count;
            vertices.AddRange(polygon);
            for (var i = 0; i <= polygon.Length - 3; i++)
            {
                triangles.Add(s);
                triangles.Add(s + i + 1);
                triangles.Add(s + i + 2);
            }
        }
        var uvs = new Vector2[vertices.Count];
        for (var i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(vertices[i].X, vertices[i].Z);
        Apply("VerticesMesh", vertices.ToArray(), triangles.ToArray(), uvs, GetMaterial(color), owned: true);
        Place(centerPos, AngleToDegree(worldAngle));
    }

    /// <summary>A refused shape leaves the area without a mesh, where it stood.</summary>
    private bool Refuse(string operation, Vector3 centre, params ReadOnlySpan<float> numbers)
    {
        if (!Refused(operation, centre, numbers)) return false;
        ClearMesh();
        return true;
    }

    private void Rectangle(Vector3 centerPos, float rangex, float rangey, Material material, bool owned, Vector2[] uvs, float degrees)
    {
        int[] triangles = [1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1, 0];
        Apply("RectangleMesh", GetRectangleVertices(rangex, rangey), triangles, uvs, material, owned);
        Place(centerPos, degrees);
    }

    private static Vector2[] RectangleUvs(float rangex, float rangey)
    {
        var vertices = GetRectangleVertices(rangex, rangey);
        var uvs = new Vector2[vertices.Length];
        for (var i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(vertices[i].X / rangex + 0.5f, vertices[i].Z / rangey + 0.5f);
        return uvs;
    }

    private static Vector2[] RadialUvs(Vector3[] vertices, float range)
    {
        var uvs = new Vector2[vertices.Length];
        for (var i = 0; i < uvs.Length; i++)
            uvs[i] = new Vector2(vertices[i].X / range * 0.5f + 0.5f, vertices[i].Z / range * 0.5f + 0.5f);
        return uvs;
    }

    private static void SetTriangle(int[] triangles, int t, int a, int b, int c)
    {
        triangles[t * 3] = a;
        triangles[t * 3 + 1] = b;
        triangles[t * 3 + 2] = c;
    }

    private void Apply(string meshName, Vector3[] vertices, int[] triangles, Vector2[] uvs, Material material, bool owned)
    {
        ClearMesh();
        var mesh = new Mesh(meshName) { Vertices = vertices };
        mesh.SetUvs(0, uvs);
        var white = new Color[vertices.Length];
        Array.Fill(white, Color.White);
        mesh.Colors = white;
        mesh.Triangles = triangles;
        _mesh = mesh;
        var renderer = Renderer();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        _ownsMaterial = owned;
    }

    private void Place(Vector3 centerPos, float? degrees)
    {
        Transform.Position = centerPos + offset;
        if (degrees is { } d) Transform.Rotation = MathUtils.AngleToQuat(d);
    }

    private MeshRenderer Renderer() => _renderer ??= SceneObject.GetOrAddComponent<MeshRenderer>();

    /// <summary>Drops the mesh and, when it was this area's own, the material.</summary>
    private void ClearMesh()
    {
        _mesh?.Destroy();
        _mesh = null;
        if (_renderer is not null)
        {
            _renderer.Mesh = null;
            if (_ownsMaterial) _renderer.SharedMaterial = null;
        }
        _ownsMaterial = false;
    }

    protected override void OnDestroyed() => ClearMesh();
}
