using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The vertices and triangle indices that a graphic builds and its mesh modifiers rewrite. Grows and is
/// reused: clearing keeps the storage, so a rebuild of the same size allocates nothing. The storage is taken
/// at the first vertex, a quad's worth to begin with: most graphics are one quad, and many copies of a prefab
/// (a crowd's health bars) never build the meshes of their hidden parts.
/// </summary>
public sealed class VertexList
{
    private const int FirstVertices = 4;
    private const int FirstIndices = 6;

    private UIVertex[] _vertices = [];
    private int[] _indices = [];

    public int Count { get; private set; }

    public int IndexCount { get; private set; }

    public ref UIVertex this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), $"vertex {index} of {Count}");
            return ref _vertices[index];
        }
    }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, Count);

    /// <summary>Vertices open for in-place changes.</summary>
    public Span<UIVertex> VerticesForWrite => _vertices.AsSpan(0, Count);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        Count = 0;
        IndexCount = 0;
    }

    public int AddVertex(in UIVertex v)
    {
        if (Count == _vertices.Length) Array.Resize(ref _vertices, Math.Max(FirstVertices, Count * 2));
        _vertices[Count] = v;
        return Count++;
    }

    public int AddVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = UIVertex.Default;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        return AddVertex(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(Math.Max(FirstIndices, _indices.Length * 2), IndexCount + 3));
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Four vertices in the order bottom-left, top-left, top-right, bottom-right (or any winding), two triangles.</summary>
    public void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        var start = Count;
        AddVertex(v0);
        AddVertex(v1);
        AddVertex(v2);
        AddVertex(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from min to max with UVs from uvMin to uvMax.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        AddQuad(
            UIVertex.At(min, color, uvMin),
            UIVertex.At(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y)),
            UIVertex.At(max, color, uvMax),
            UIVertex.At(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y)));
    }

    /// <summary>The mesh as a plain triangle list (three vertices per triangle), into <paramref name="stream"/>.</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (var i = 0; i < IndexCount; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh by a plain triangle list; a trailing one or two vertices form no triangle.</summary>
    public void SetTriangleStream(List<UIVertex> stream)
    {
        Clear();
        foreach (var v in stream) AddVertex(v);
        for (var i = 0; i + 2 < Count; i += 3) AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>Replaces vertices and indices (used by widgets that build their own mesh).</summary>
    public void Set(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        Clear();
        foreach (var v in vertices) AddVertex(v);
        for (var i = 0; i + 2 < indices.Length; i += 3) AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
    }

    public void CopyTo(VertexList other) => other.Set(Vertices, Indices);
}
