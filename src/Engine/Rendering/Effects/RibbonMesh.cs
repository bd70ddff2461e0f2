using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A flat strip through a list of points, two vertices per point, lying across the direction of travel in
/// the plane whose normal is given (the world's up for a battle seen from above). Its arrays are sized once
/// for a number of points; unused points collapse onto the last used one, so their triangles draw nothing.
/// </summary>
public sealed class RibbonMesh
{
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private Vector4[] _uvs = [];

    public Mesh Mesh { get; } = new("Ribbon");

    public int Capacity { get; private set; }

    public void EnsureCapacity(int points)
    {
        points = Math.Max(2, points);
        if (points == Capacity) return;
        Capacity = points;
        _vertices = new Vector3[points * 2];
        _colors = new Color[points * 2];
        _uvs = new Vector4[points * 2];
        var indices = new int[(points - 1) * 6];
        for (var s = 0; s < points - 1; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            indices[s * 6] = a;
            indices[s * 6 + 1] = c;
            indices[s * 6 + 2] = d;
            indices[s * 6 + 3] = d;
            indices[s * 6 + 4] = b;
            indices[s * 6 + 5] = a;
        }
        Mesh.Clear();
        Mesh.Vertices = _vertices;
        Mesh.Colors = _colors;
        Mesh.SetUvs(0, _uvs);
        Mesh.Triangles = indices;
    }

    /// <summary>
    /// Writes the strip through <paramref name="count"/> points; <paramref name="style"/> gives the width and
    /// colour at a fraction of the strip (0 at the first point).
    /// </summary>
    public void Write(ReadOnlySpan<Vector3> points, Vector3 normal, Func<float, (float Width, Color Color)> style)
    {
        var count = Math.Min(points.Length, Capacity);
        if (count < 2)
        {
            Array.Clear(_vertices);
            Mesh.Bounds = default;
            Mesh.MarkChanged();
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var forward = i < count - 1 ? points[i + 1] - points[i] : points[i] - points[i - 1];
            var side = Vector3.Cross(normal, forward);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            var t = i / (float)(count - 1);
            var (width, color) = style(t);
            var half = side * (width * 0.5f);
            _vertices[i * 2] = points[i] - half;
            _vertices[i * 2 + 1] = points[i] + half;
            _colors[i * 2] = _colors[i * 2 + 1] = color;
            _uvs[i * 2] = new Vector4(t, 0, 0, 0);
            _uvs[i * 2 + 1] = new Vector4(t, 1, 0, 0);
            min = Vector3.Min(min, Vector3.Min(points[i] - half, points[i] + half));
            max = Vector3.Max(max, Vector3.Max(points[i] - half, points[i] + half));
        }
        for (var i = count * 2; i < _vertices.Length; i++)
        {
            _vertices[i] = _vertices[count * 2 - 1];
            _colors[i] = Color.Clear;
        }
        Mesh.Bounds = Bounds.FromMinMax(min, max);
        Mesh.MarkChanged();
    }
}
