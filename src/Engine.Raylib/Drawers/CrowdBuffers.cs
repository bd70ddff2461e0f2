using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// The GPU side of a skinned mesh drawn as a crowd (<see cref="SkinnedCrowdDraws"/>), room for some number of units:
/// one vertex array reading positions and normals from a moving buffer, refilled by every draw, and the mesh's
/// other attributes (UV0, colour, UV0 zw, UV1, laid out as <see cref="GpuMesh"/> writes them) from a buffer holding
/// one copy of them per unit, made when the room grows; the index buffer holds each sub-mesh's indices once per
/// unit, unit after unit, so that units side by side draw as one range.
/// </summary>
internal sealed class CrowdBuffers : GpuResource
{
    // The attributes that do not move: UV0 xy, colour, UV0 zw, UV1 (their offsets in a GpuMesh vertex: 12, 20, 68, 76).
    private const int FixedStride = 28;
    private static readonly int MovingStride = Marshal.SizeOf<SkinnedVertex>();

    private Source[] _sources = [];
    private byte[] _fixed = [];
    private int[][] _subMeshes = [];
    private SkinnedVertex[] _moving = [];
    private VertexArrayHandles _gl;
    private uint _movingVbo;
    private int _room;

    public int VertexCount => _sources.Length;

    /// <summary>Each vertex as the mesh gives it, before skinning.</summary>
    public ReadOnlySpan<Source> Sources => _sources;

    /// <summary>Reads the mesh's vertices anew (its GPU buffers are made again at the next draw).</summary>
    public void Prepare(Mesh mesh)
    {
        ReleaseGpu();
        var n = mesh.VertexCount;
        _sources = new Source[n];
        _fixed = new byte[n * FixedStride];
        Span<byte> vertex = stackalloc byte[GpuMesh.Stride];
        for (var i = 0; i < n; i++)
        {
            var rigid = GpuMesh.WriteVertex(vertex, mesh, i);
            var floats = MemoryMarshal.Cast<byte, float>(vertex);
            _sources[i] = new Source(new Vector3(floats[0], floats[1], floats[2]), new Vector3(floats[6], floats[7], floats[8]),
                new Vector4(floats[9], floats[10], floats[11], floats[12]), new Vector4(floats[13], floats[14], floats[15], floats[16]), rigid);
            var into = _fixed.AsSpan(i * FixedStride, FixedStride);
            vertex.Slice(12, 12).CopyTo(into);
            vertex.Slice(68, 16).CopyTo(into[12..]);
        }
        _subMeshes = new int[mesh.SubMeshCount][];
        for (var s = 0; s < mesh.SubMeshCount; s++) _subMeshes[s] = mesh.GetIndices(s);
        Version = mesh.Version;
    }

    /// <summary>Makes room for <paramref name="units"/> and returns where their skinned vertices go, unit after unit.</summary>
    public Span<SkinnedVertex> Begin(int units)
    {
        if (units > _room || !_gl.Made) Grow(Math.Max(units, _room * 2));
        return _moving.AsSpan(0, units * VertexCount);
    }

    /// <summary>Hands the first <paramref name="units"/> units' skinned vertices to the GL.</summary>
    public unsafe void Upload(int units)
    {
        fixed (SkinnedVertex* p = _moving) Rlgl.UpdateVertexBuffer(_movingVbo, p, units * VertexCount * MovingStride, 0);
    }

    /// <summary>Draws one sub-mesh of <paramref name="units"/> units from <paramref name="first"/> on with the bound program.</summary>
    public void Draw(int subMesh, int first, int units)
    {
        var count = _subMeshes[subMesh].Length;
        var start = first * count;
        for (var s = 0; s < subMesh; s++) start += _room * _subMeshes[s].Length;
        Rlgl.EnableVertexArray(_gl.Vao);
        GlNative.DrawElements(GlNative.Triangles, units * count, GlNative.UnsignedInt, start * sizeof(int));
        Rlgl.DisableVertexArray();
    }

    private unsafe void Grow(int units)
    {
        ReleaseGpu();
        _room = Math.Max(units, 1);
        var n = VertexCount;
        _moving = new SkinnedVertex[_room * n];
        var fixedAll = new byte[_room * _fixed.Length];
        for (var u = 0; u < _room; u++) _fixed.CopyTo(fixedAll, u * _fixed.Length);
        var total = 0;
        foreach (var list in _subMeshes) total += list.Length;
        var indices = new int[Math.Max(total * _room, 1)];
        var at = 0;
        foreach (var list in _subMeshes)
            for (var u = 0; u < _room; u++)
                foreach (var t in list) indices[at++] = u * n + t;

        _gl.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_gl.Vao);
        fixed (byte* p = fixedAll) _gl.Vbo = Rlgl.LoadVertexBuffer(p, Math.Max(fixedAll.Length, 1), false);
        VertexAttributes.Add(GpuMesh.UvLocation, 2, GlNative.Float, false, FixedStride, 0);
        VertexAttributes.Add(GpuMesh.ColorLocation, 4, GlNative.UnsignedByte, true, FixedStride, 8);
        VertexAttributes.Add(GpuMesh.UvZwLocation, 2, GlNative.Float, false, FixedStride, 12);
        VertexAttributes.Add(GpuMesh.LightUvLocation, 2, GlNative.Float, false, FixedStride, 20);
        _movingVbo = Rlgl.LoadVertexBuffer(null, Math.Max(_moving.Length * MovingStride, 1), true);
        VertexAttributes.Add(GpuMesh.PositionLocation, 3, GlNative.Float, false, MovingStride, 0);
        VertexAttributes.Add(GpuMesh.NormalLocation, 3, GlNative.Float, false, MovingStride, 12);
        fixed (int* p = indices) _gl.Ibo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), false);
        Rlgl.DisableVertexArray();
    }

    protected override void ReleaseGpu()
    {
        _gl.Release();
        if (_movingVbo != 0) Rlgl.UnloadVertexBuffer(_movingVbo);
        _movingVbo = 0;
        _room = 0;
    }

    /// <summary>A vertex before skinning: its place and normal, its four bones and their weights, and whether it follows its first bone alone.</summary>
    public readonly record struct Source(Vector3 Position, Vector3 Normal, Vector4 Bones, Vector4 Weights, bool Rigid);
}
