using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// A mesh in GPU buffers: one interleaved vertex buffer (position, UV0 xy, colour, normal, four bone indices
/// and weights, UV0 zw, UV1 xy) and one 32-bit index buffer. UV0 reaches the shaders with all four components:
/// some carry values other than texture coordinates in z and w (the aiming line's scroll and repeat). UV1
/// is where a static mesh reads its baked light map.
/// </summary>
internal sealed class GpuMesh : GpuResource
{
    public const int PositionLocation = 0;
    public const int UvLocation = 1;
    public const int NormalLocation = 2;
    public const int ColorLocation = 3;
    public const int BoneIndexLocation = 6;
    public const int BoneWeightLocation = 7;
    public const int UvZwLocation = 5;
    public const int LightUvLocation = 4;
    public const int Stride = 84; // position 3 floats, UV xy 2 floats, colour 4 bytes, normal 3 floats, bones 4 + 4 floats, UV zw 2 floats, UV1 2 floats

    /// <summary>Where in a vertex its first bone index lies (a float).</summary>
    public const int FirstBoneOffset = 36;

    private uint _vao;
    private uint _vbo;
    private uint _ibo;
    private int[] _starts = [];
    private int[] _counts = [];

    public unsafe void Upload(Mesh mesh)
    {
        ReleaseGpu();
        var n = mesh.VertexCount;
        var vertices = new byte[n * Stride];
        var rigid = mesh.HasBones;
        for (var i = 0; i < n; i++) rigid &= WriteVertex(vertices.AsSpan(i * Stride, Stride), mesh, i);
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetIndices(s).Length;
        var indices = new int[Math.Max(total, 1)];
        _starts = new int[mesh.SubMeshCount];
        _counts = new int[mesh.SubMeshCount];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var list = mesh.GetIndices(s);
            list.CopyTo(indices, at);
            _starts[s] = at;
            _counts[s] = list.Length;
            at += list.Length;
        }

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (byte* v = vertices) _vbo = Rlgl.LoadVertexBuffer(v, Math.Max(vertices.Length, 1), false);
        AddAttributes();
        fixed (int* ix = indices) _ibo = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(int), false);
        Rlgl.DisableVertexArray();
        Version = mesh.Version;
        Rigid = rigid;
    }

    /// <summary>
    /// Writes vertex <paramref name="i"/> of <paramref name="mesh"/> into <paramref name="into"/> (<see cref="Stride"/>
    /// bytes) in this layout; true when the vertex follows its first bone alone, with weight 1 (or has no bones).
    /// </summary>
    public static bool WriteVertex(Span<byte> into, Mesh mesh, int i)
    {
        var uvs = mesh.GetUvs(0);
        var lightUvs = mesh.GetUvs(1);
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        var bones = mesh.HasBones;
        var p = mesh.Vertices[i];
        var normal = normals.Length > 0 ? normals[i] : System.Numerics.Vector3.UnitY;
        var uv = uvs.Length > 0 ? uvs[i] : default;
        var floats = MemoryMarshal.Cast<byte, float>(into[..20]);
        floats[0] = p.X;
        floats[1] = p.Y;
        floats[2] = p.Z;
        floats[3] = uv.X;
        floats[4] = uv.Y;
        var (r, g, b, a) = colors.Length > 0 ? colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
        into[20] = r;
        into[21] = g;
        into[22] = b;
        into[23] = a;
        var rest = MemoryMarshal.Cast<byte, float>(into.Slice(24, 60));
        rest[0] = normal.X;
        rest[1] = normal.Y;
        rest[2] = normal.Z;
        var bi = bones ? mesh.BoneIndices[i] : default;
        var bw = bones ? mesh.BoneWeights[i] : new System.Numerics.Vector4(1, 0, 0, 0);
        rest[3] = bi.X;
        rest[4] = bi.Y;
        rest[5] = bi.Z;
        rest[6] = bi.W;
        rest[7] = bw.X;
        rest[8] = bw.Y;
        rest[9] = bw.Z;
        rest[10] = bw.W;
        rest[11] = uv.Z;
        rest[12] = uv.W;
        var lightUv = lightUvs.Length > 0 ? lightUvs[i] : default;
        rest[13] = lightUv.X;
        rest[14] = lightUv.Y;
        return bw == new System.Numerics.Vector4(1, 0, 0, 0);
    }

    /// <summary>Binds the layout's attributes to the vertex buffer bound now, inside the vertex array being made.</summary>
    public static void AddAttributes()
    {
        VertexAttributes.Add(PositionLocation, 3, GlNative.Float, false, Stride, 0);
        VertexAttributes.Add(UvLocation, 2, GlNative.Float, false, Stride, 12);
        VertexAttributes.Add(ColorLocation, 4, GlNative.UnsignedByte, true, Stride, 20);
        VertexAttributes.Add(NormalLocation, 3, GlNative.Float, false, Stride, 24);
        VertexAttributes.Add(BoneIndexLocation, 4, GlNative.Float, false, Stride, FirstBoneOffset);
        VertexAttributes.Add(BoneWeightLocation, 4, GlNative.Float, false, Stride, 52);
        VertexAttributes.Add(UvZwLocation, 2, GlNative.Float, false, Stride, 68);
        VertexAttributes.Add(LightUvLocation, 2, GlNative.Float, false, Stride, 76);
    }

    /// <summary>Whether the mesh has bones and its every vertex follows its first bone alone, with weight 1.</summary>
    public bool Rigid { get; private set; }

    /// <summary>Draws one sub-mesh with whatever shader and state are bound.</summary>
    public void Draw(int subMesh)
    {
        if (_vao == 0 || (uint)subMesh >= _counts.Length || _counts[subMesh] == 0) return;
        Rlgl.EnableVertexArray(_vao);
        GlNative.DrawElements(GlNative.Triangles, _counts[subMesh], GlNative.UnsignedInt, _starts[subMesh] * sizeof(int));
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws one sub-mesh <paramref name="instances"/> times with the bound instanced program.</summary>
    public void DrawInstanced(int subMesh, int instances)
    {
        if (_vao == 0 || (uint)subMesh >= _counts.Length || _counts[subMesh] == 0 || instances <= 0) return;
        Rlgl.EnableVertexArray(_vao);
        GlNative.DrawElementsInstanced(GlNative.Triangles, _counts[subMesh], GlNative.UnsignedInt, _starts[subMesh] * sizeof(int), instances);
        Rlgl.DisableVertexArray();
    }

    protected override void ReleaseGpu()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ibo != 0) Rlgl.UnloadVertexBuffer(_ibo);
        _vao = _vbo = _ibo = 0;
    }
}
