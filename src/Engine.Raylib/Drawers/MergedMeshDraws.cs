using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Small see-through meshes, each its own (a battle's damage numbers), whose materials draw alike and which
/// follow one another in the drawing order, drawn by one draw: their vertices one after another in one dynamic
/// buffer, each marked with its mesh's index, whose matrices the merged variant of the material's program reads
/// from the <see cref="InstanceBuffer"/>, as an instanced draw does (so each lands on the very pixels it would
/// alone). A draw costs a software GL far more than a few quads; blended meshes join only while they follow one
/// another (<see cref="DrawBatches"/>), so their order stays.
/// </summary>
internal sealed class MergedMeshDraws : IDisposable
{
    /// <summary>The most vertices a mesh may have to be merged: larger ones cost more to place than a draw.</summary>
    public const int MostVertices = 64;

    // The stand-in for the merged meshes in a batch's key: each item's own mesh differs.
    private readonly Mesh _key = new("small see-through meshes drawn as one");
    private byte[] _vertices = [];
    private int[] _indices = [];
    private VertexArrayHandles _gl;

    /// <summary>The key of a small blended unskinned mesh whose material may be drawn with others; false draws it otherwise.</summary>
    public bool TryKey(DrawerServices services, in RenderItem item, out InstanceKey key)
    {
        key = default;
        if (!item.IsTransparent || item.Mesh.VertexCount > MostVertices || item.Mesh.HasBones
            || !services.Binder.TryInstanceState(item.Material, out var surface)) return false;
        key = new InstanceKey(_key, 0, 0, surface);
        return true;
    }

    /// <summary>Whether the key is one of <see cref="TryKey"/>.</summary>
    public bool Owns(in InstanceKey key) => ReferenceEquals(key.Mesh, _key);

    /// <summary>The items' sub-meshes in their order, by one draw (more when the instance buffer is full); returns the draws made.</summary>
    public unsafe int Draw(DrawerServices services, in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass)
    {
        var buffer = services.Instances;
        if (!buffer.Begin(0)) return 0;
        var program = services.Binder.BindInstanced(items[0].Material, key.Surface, skinned: false, rigid: false, merged: true);
        var draws = 0;
        int vertices = 0, indices = 0;
        foreach (ref readonly var item in items)
        {
            var mesh = item.Mesh;
            var triangles = mesh.GetIndices(item.SubMesh);
            if (!buffer.HasRoom) draws += Submit(buffer, program, ref vertices, ref indices);
            EnsureCapacity(vertices + mesh.VertexCount, indices + triangles.Length);
            var index = buffer.Count;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var vertex = _vertices.AsSpan((vertices + i) * GpuMesh.Stride, GpuMesh.Stride);
                GpuMesh.WriteVertex(vertex, mesh, i);
                System.Runtime.InteropServices.MemoryMarshal.Write(vertex[GpuMesh.FirstBoneOffset..], (float)index);
            }
            foreach (var t in triangles) _indices[indices++] = vertices + t;
            vertices += mesh.VertexCount;
            var model = item.Renderer.RenderMatrix;
            buffer.Add(model * pass.ViewProjection, model, default, key.Surface.Shader.InstanceValues(item.Material));
        }
        return draws + Submit(buffer, program, ref vertices, ref indices);
    }

    private unsafe int Submit(InstanceBuffer buffer, GlProgram program, ref int vertices, ref int indices)
    {
        var count = indices;
        var used = vertices;
        vertices = indices = 0;
        if (buffer.Bind(program) == 0 || count == 0) return 0;
        Rlgl.EnableVertexArray(_gl.Vao);
        fixed (byte* p = _vertices) Rlgl.UpdateVertexBuffer(_gl.Vbo, p, used * GpuMesh.Stride, 0);
        fixed (int* p = _indices) Rlgl.UpdateVertexBufferElements(_gl.Ibo, p, count * sizeof(int), 0);
        GlNative.DrawElements(GlNative.Triangles, count, GlNative.UnsignedInt, 0);
        Rlgl.DisableVertexArray();
        return 1;
    }

    // The buffers grow to the largest draw seen (keeping what this draw wrote) and are reused by every draw after it.
    private unsafe void EnsureCapacity(int vertices, int indices)
    {
        if (vertices * GpuMesh.Stride <= _vertices.Length && indices <= _indices.Length) return;
        _gl.Release();
        var grown = new byte[Math.Max(vertices, Math.Max(256, _vertices.Length / GpuMesh.Stride * 2)) * GpuMesh.Stride];
        _vertices.CopyTo(grown, 0);
        _vertices = grown;
        var more = new int[Math.Max(indices, Math.Max(384, _indices.Length * 2))];
        _indices.CopyTo(more, 0);
        _indices = more;
        _gl.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_gl.Vao);
        fixed (byte* p = _vertices) _gl.Vbo = Rlgl.LoadVertexBuffer(p, _vertices.Length, true);
        GpuMesh.AddAttributes();
        fixed (int* p = _indices) _gl.Ibo = Rlgl.LoadVertexBufferElement(p, _indices.Length * sizeof(int), true);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => _gl.Release();
}
