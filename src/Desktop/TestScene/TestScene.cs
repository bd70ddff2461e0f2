using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Desktop.TestScene;

/// <summary>
/// What the window shows until the game's root component takes over: a shaded, turning cube on a grid,
/// seen from above and in front, with a caption in Japanese.
/// </summary>
public static class TestScene
{
    public static readonly Color Background = new(0.10f, 0.12f, 0.16f, 1f);
    public static readonly Vector3 CubePosition = new(0, 0.75f, 0);
    public static readonly Vector3 MarkerPosition = new(2.2f, 0.35f, 0);
    public static readonly Color MarkerColor = new(0.9f, 0.15f, 0.2f);
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 3f, -6f);
        cameraObject.Transform.LookAt(CubePosition);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 60;

        var cube = new SceneObject("Cube");
        cube.Transform.Position = CubePosition;
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        cubeRenderer.Mesh = Shaded(MeshShapes.Box(new Vector3(1.5f)), new Color(0.95f, 0.55f, 0.15f));
        cubeRenderer.SharedMaterial = new Material(Material.UnlitShader, "cube");
        cube.AddComponent<Spinner>();

        // A marker on the +X side: it must show right of the cube, or the picture is mirrored.
        var marker = new SceneObject("X Marker");
        marker.Transform.Position = MarkerPosition;
        var markerRenderer = marker.AddComponent<MeshRenderer>();
        markerRenderer.Mesh = Shaded(MeshShapes.Sphere(0.35f), MarkerColor);
        markerRenderer.SharedMaterial = new Material(Material.UnlitShader, "marker");

        var grid = new SceneObject("Grid");
        var gridRenderer = grid.AddComponent<MeshRenderer>();
        gridRenderer.Mesh = GridMesh(10, 1f, 0.03f);
        gridRenderer.SharedMaterial = new Material(Material.UnlitShader, "grid") { Color = new Color(0.55f, 0.6f, 0.65f) };

        new SceneObject("Caption").AddComponent<Caption>();
    }

    /// <summary>Bakes a fixed directional light into vertex colours, so the unlit shader still shows depth.</summary>
    public static Mesh Shaded(Mesh mesh, Color baseColor)
    {
        var colors = new Color[mesh.VertexCount];
        for (var i = 0; i < colors.Length; i++)
        {
            var light = 0.35f + 0.65f * MathF.Max(0f, Vector3.Dot(mesh.Normals[i], -LightDirection));
            colors[i] = new Color(baseColor.r * light, baseColor.g * light, baseColor.b * light, baseColor.a);
        }
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>Lines one unit apart on the ground (y = 0), as thin upward-facing strips.</summary>
    public static Mesh GridMesh(int halfCount, float spacing, float lineWidth)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var extent = halfCount * spacing;
        var w = lineWidth / 2f;
        for (var i = -halfCount; i <= halfCount; i++)
        {
            var p = i * spacing;
            Strip(new Vector3(p - w, 0, -extent), new Vector3(p + w, 0, -extent), new Vector3(p + w, 0, extent), new Vector3(p - w, 0, extent));
            Strip(new Vector3(-extent, 0, p - w), new Vector3(-extent, 0, p + w), new Vector3(extent, 0, p + w), new Vector3(extent, 0, p - w));
        }
        var mesh = new Mesh("Grid") { Vertices = vertices.ToArray() };
        mesh.Triangles = indices.ToArray();
        mesh.RecalculateNormals();
        return mesh;

        void Strip(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            // Wound so that the front faces up, whichever way the corners were listed.
            var up = Vector3.Dot(Vector3.Cross(b - a, c - a), Vector3.UnitY) > 0;
            indices.AddRange(up ? [n, n + 1, n + 2, n, n + 2, n + 3] : [n, n + 2, n + 1, n, n + 3, n + 2]);
        }
    }
}
