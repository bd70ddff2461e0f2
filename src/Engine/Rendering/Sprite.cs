using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as an image, with its pivot in the rectangle (0..1 on each axis), the
/// borders that nine-slicing keeps unstretched, and its mesh: a plain quad, or a tight polygon around its
/// opaque pixels.
/// </summary>
public sealed class Sprite
{
    private Vector2[] _vertices = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, string? name = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name ?? texture.Name;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        SetQuadMesh();
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of the texture in pixels, from the bottom-left corner.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    /// <summary>The sprite's area of the texture in UV space: min (x, y) and max (z, w).</summary>
    public Vector4 OuterUv => new(Rect.xMin / Texture.Width, Rect.yMin / Texture.Height, Rect.xMax / Texture.Width, Rect.yMax / Texture.Height);

    /// <summary>The part inside the borders in UV space: min (x, y) and max (z, w).</summary>
    public Vector4 InnerUv => new((Rect.xMin + Border.X) / Texture.Width, (Rect.yMin + Border.Y) / Texture.Height,
        (Rect.xMax - Border.Z) / Texture.Width, (Rect.yMax - Border.W) / Texture.Height);

    /// <summary>Mesh vertices in units (pixels / <see cref="PixelsPerUnit"/>) relative to the pivot.</summary>
    public IReadOnlyList<Vector2> Vertices => _vertices;

    /// <summary>The texture coordinate of each mesh vertex.</summary>
    public IReadOnlyList<Vector2> Uvs => _uvs;

    /// <summary>Triangle indices into <see cref="Vertices"/>; 6 for a plain quad.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>The box around the mesh vertices (z = 0).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The whole texture as one sprite, pivot in the centre, named like the texture.</summary>
    public static Sprite FromTexture(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Replaces the mesh; vertices are in units relative to the pivot.</summary>
    public void SetMesh(Vector2[] vertices, Vector2[] uvs, int[] triangles)
    {
        if (vertices.Length != uvs.Length) throw new ArgumentException($"{vertices.Length} vertices but {uvs.Length} UVs", nameof(uvs));
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices are no whole triangles", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside {vertices.Length} vertices", nameof(triangles));
        _vertices = vertices;
        _uvs = uvs;
        _triangles = triangles;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        Bounds = vertices.Length == 0 ? default : Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
    }

    /// <summary>
    /// Replaces the plain quad by the convex outline of the pixels whose alpha exceeds the threshold, as a
    /// triangle fan, so that transparent corners cost no fill. A sprite without such pixels keeps its quad.
    /// </summary>
    public void GenerateTightMesh(byte alphaThreshold = 0)
    {
        var points = new List<Vector2>();
        int x0 = (int)Rect.xMin, y0 = (int)Rect.yMin, x1 = (int)Rect.xMax, y1 = (int)Rect.yMax;
        var px = Texture.Pixels;
        for (var y = y0; y < y1; y++)
        {
            int first = -1, last = -1;
            for (var x = x0; x < x1; x++)
            {
                if (px[(y * Texture.Width + x) * 4 + 3] <= alphaThreshold) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            points.Add(new Vector2(first, y));
            points.Add(new Vector2(first, y + 1));
            points.Add(new Vector2(last + 1, y));
            points.Add(new Vector2(last + 1, y + 1));
        }
        if (points.Count == 0) return;
        var hull = ConvexHull(points);
        var vertices = new Vector2[hull.Count];
        var uvs = new Vector2[hull.Count];
        var pivotPixels = new Vector2(Rect.xMin + Pivot.X * Rect.width, Rect.yMin + Pivot.Y * Rect.height);
        for (var i = 0; i < hull.Count; i++)
        {
            vertices[i] = (hull[i] - pivotPixels) / PixelsPerUnit;
            uvs[i] = new Vector2(hull[i].X / Texture.Width, hull[i].Y / Texture.Height);
        }
        var triangles = new int[Math.Max(0, hull.Count - 2) * 3];
        for (var i = 0; i + 2 < hull.Count; i++)
        {
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 2;
            triangles[i * 3 + 2] = i + 1;
        }
        SetMesh(vertices, uvs, triangles);
    }

    private void SetQuadMesh()
    {
        var size = new Vector2(Rect.width, Rect.height) / PixelsPerUnit;
        var min = -Pivot * size;
        var max = min + size;
        var uv = OuterUv;
        SetMesh(
            [min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y)],
            [new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y)],
            [0, 1, 2, 2, 3, 0]);
    }

    // Monotone chain, counter-clockwise, without collinear points.
    private static List<Vector2> ConvexHull(List<Vector2> points)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(points.Count);
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in points)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        var lower = hull.Count + 1;
        for (var i = points.Count - 2; i >= 0; i--)
        {
            var p = points[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }

    public override string ToString() => $"Sprite '{Name}'";
}
