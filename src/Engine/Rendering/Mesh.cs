using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, optional normals, colours and up to four UV channels, and one or more index
/// lists (sub-meshes, one per material). Indices are 32-bit. Front faces wind clockwise when seen from the
/// front, as suits the left-handed world.
/// </summary>
public sealed class Mesh : RenderAsset
{
    public const int UvChannels = 4;
    // Named once: meshes rebuilt every frame (texts, particles) set their UVs without making a text each time.
    private static readonly string[] UvChannelNames = ["UV0", "UV1", "UV2", "UV3"];
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector4[] _boneIndices = [];
    private Vector4[] _boneWeights = [];
    private readonly Vector4[][] _uvs = [[], [], [], []];
    private readonly List<int[]> _subMeshes = [[]];

    public Mesh(string name = "Mesh") => Name = name;

    public int VertexCount => _vertices.Length;

    /// <summary>Positions. Setting them clears nothing else; other channels must match in length or be empty.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set => _normals = SetChannel(value, nameof(Normals));
    }

    public Color[] Colors
    {
        get => _colors;
        set => _colors = SetChannel(value, nameof(Colors));
    }

    /// <summary>Up to four bone slots per vertex (indices into the skinned renderer's bones, as floats).</summary>
    public Vector4[] BoneIndices
    {
        get => _boneIndices;
        set => _boneIndices = SetChannel(value, nameof(BoneIndices));
    }

    /// <summary>The weights of the four bone slots; each vertex's weights add up to 1.</summary>
    public Vector4[] BoneWeights
    {
        get => _boneWeights;
        set => _boneWeights = SetChannel(value, nameof(BoneWeights));
    }

    public bool HasBones => _boneIndices.Length != 0 && _boneWeights.Length == _boneIndices.Length;

    public Bounds Bounds { get; set; }

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>The indices of sub-mesh 0.</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set => SetIndices(value, 0);
    }

    /// <summary>A UV channel (0..3) with four components per vertex; two-component UVs leave z and w at 0.</summary>
    public Vector4[] GetUvs(int channel) => _uvs[CheckChannel(channel)];

    public void SetUvs(int channel, Vector4[] uvs) => _uvs[CheckChannel(channel)] = SetChannel(uvs, UvChannelNames[channel]);

    public void SetUvs(int channel, Vector2[] uvs)
    {
        CheckChannel(channel);
        var wide = new Vector4[uvs?.Length ?? 0];
        for (var i = 0; i < wide.Length; i++) wide[i] = new Vector4(uvs![i], 0, 0);
        _uvs[channel] = SetChannel(wide, UvChannelNames[channel]);
    }

    /// <summary>Sets the number of sub-meshes; new ones start empty, dropped ones are lost.</summary>
    public void SetSubMeshCount(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "a mesh has at least one sub-mesh");
        while (_subMeshes.Count > count) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        while (_subMeshes.Count < count) _subMeshes.Add([]);
        MarkChanged();
    }

    public int[] GetIndices(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets a sub-mesh's triangle list; every index must name a vertex and the count be a multiple of 3.</summary>
    public void SetIndices(int[] indices, int subMesh)
    {
        indices ??= [];
        if ((uint)subMesh >= _subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, "no such sub-mesh");
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"index {i} is outside the {_vertices.Length} vertices", nameof(indices));
        _subMeshes[subMesh] = indices;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, weighted by face area.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var list in _subMeshes)
        {
            for (var t = 0; t + 2 < list.Length; t += 3)
            {
                int a = list[t], b = list[t + 1], c = list[t + 2];
                // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        _normals = normals;
        MarkChanged();
    }

    /// <summary>Removes every vertex, channel and index.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _colors = [];
        _boneIndices = [];
        _boneWeights = [];
        for (var i = 0; i < UvChannels; i++) _uvs[i] = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        Bounds = default;
        MarkChanged();
    }

    private T[] SetChannel<T>(T[]? values, string channel)
    {
        values ??= [];
        if (values.Length != 0 && values.Length != _vertices.Length)
            throw new ArgumentException($"{channel} has {values.Length} entries for {_vertices.Length} vertices", channel);
        MarkChanged();
        return values;
    }

    private static int CheckChannel(int channel) =>
        (uint)channel < UvChannels ? channel : throw new ArgumentOutOfRangeException(nameof(channel), channel, "UV channels are 0..3");
}
