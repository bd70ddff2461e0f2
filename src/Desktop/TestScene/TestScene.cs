using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Desktop.TestScene;

/// <summary>
/// The engine's test scene (shown with --test-scene): a shaded, turning cube on a grid seen from above and
/// in front, a marker on its +X side, a map in the top-right corner drawn by a second camera into a render
/// texture, a caption in Japanese, the sample UI screen (<see cref="SampleScreen"/>) and the safe-area layer
/// (<see cref="SafeAreaScreen"/>).
/// </summary>
public static class TestScene
{
    public static readonly Color Background = new(0.10f, 0.12f, 0.16f, 1f);
    public static readonly Vector3 CubePosition = new(0, 0.75f, 0);
    public static readonly Vector3 MarkerPosition = new(1.6f, 0.35f, 0);
    public static readonly Color MarkerColor = new(0.9f, 0.15f, 0.2f);
    public static readonly Color MapBackground = new(0.15f, 0.45f, 0.2f, 1f);
    public static readonly Vector3 MapCameraTarget = new(1f, 0f, -1f);
    public static readonly Vector3 MapLocalCenter = new(0.55f, 1.05f, 3f);
    public const float MapQuadSize = 0.7f;
    public const int MapLayer = 5;
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public static void Build(EngineRuntime runtime)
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

        BuildMap(cameraObject);
        new SceneObject("Caption").AddComponent<Caption>();
        SampleScreen.Build(runtime);
        SafeAreaScreen.Build();
    }

    /// <summary>
    /// A camera high above draws into a render texture, shown on a quad fixed in front of the main camera.
    /// The quad's own layer stays out of the map camera's mask, or the texture would be sampled while drawn.
    /// </summary>
    private static void BuildMap(SceneObject mainCamera)
    {
        var target = new RenderTexture(128, 128, "map");
        var mapObject = new SceneObject("Map Camera");
        mapObject.Transform.Position = MapCameraTarget + new Vector3(0, 8f, 0);
        mapObject.Transform.LookAt(MapCameraTarget, Vector3.UnitZ);
        var map = mapObject.AddComponent<Camera>();
        map.TargetTexture = target;
        map.BackgroundColor = MapBackground;
        map.CullingMask = ~(1 << MapLayer);
        // Drawn before the main camera, so the quad shows this frame's picture.
        map.Depth = -1;

        var quad = new SceneObject("Map") { Layer = MapLayer };
        quad.SetParent(mainCamera, worldPositionStays: false);
        quad.Transform.LocalPosition = MapLocalCenter;
        var quadRenderer = quad.AddComponent<MeshRenderer>();
        quadRenderer.Mesh = MeshShapes.Quad(MapQuadSize, MapQuadSize);
        quadRenderer.SharedMaterial = new Material(Material.UnlitShader, "map") { MainTexture = target };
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
