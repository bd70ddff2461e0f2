/*
 * Keeps one canvas batch's geometry on the GPU. Upload must run before Draw: it makes or enlarges
 * the buffers through Allocate when needed, then overwrites them from the start. The vertex array
 * remembers the attribute layout and index buffer, so Draw binds only that and picks a range of
 * indices.
 */
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// One vertex array with a dynamic vertex buffer of UI vertices (as they lie in memory) and a dynamic
/// 32-bit index buffer, holding one canvas batch: refilled when the batch changes, grown when it needs more.
/// </summary>
internal sealed unsafe class UiBuffers : IDisposable
{
    /// <summary>
    /// Bytes per vertex. Upload copies raw memory, so UIVertex's marshalled size and offsets must
    /// match its in-memory layout.
    /// </summary>
    private static readonly int Stride = Marshal.SizeOf<UIVertex>();
    private VertexArrayHandles _gl;
    private int _vertexCapacity;
    private int _indexCapacity;

    public void Upload(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Outgrowing either buffer remakes both, at least doubled: 1100 vertices against
        // capacities of 1024 and 1536 give 2048 vertices and 3072 indices.
        if (vertices.Length > _vertexCapacity || indices.Length > _indexCapacity || !_gl.Made)
            Allocate(Math.Max(vertices.Length, _vertexCapacity * 2), Math.Max(indices.Length, _indexCapacity * 2));
        Rlgl.EnableVertexArray(_gl.Vao);
        fixed (UIVertex* v = vertices) Rlgl.UpdateVertexBuffer(_gl.Vbo, v, vertices.Length * Stride, 0);
        fixed (int* i = indices) Rlgl.UpdateVertexBufferElements(_gl.Ibo, i, indices.Length * sizeof(int), 0);
        Rlgl.DisableVertexArray();
    }

    public void Draw(int indexStart, int indexCount)
    {
        Rlgl.EnableVertexArray(_gl.Vao);
        // The offset is in bytes: an indexStart of 6 begins at byte 24.
        GlNative.DrawElements(GlNative.Triangles, indexCount, GlNative.UnsignedInt, indexStart * sizeof(int));
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Old contents are lost, so the caller must refill both buffers.
    /// </summary>
    private void Allocate(int vertices, int indices)
    {
        _gl.Release();
        _vertexCapacity = Math.Max(vertices, 1024);
        _indexCapacity = Math.Max(indices, 1536);
        _gl.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_gl.Vao);
        _gl.Vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * Stride, true);
        Attribute(0, 3, GlNative.Float, false, nameof(UIVertex.position));
        Attribute(1, 2, GlNative.Float, false, nameof(UIVertex.uv0));
        Attribute(2, 3, GlNative.Float, false, nameof(UIVertex.normal));
        // Four bytes, normalized so that 255 reaches the shader as 1.0.
        Attribute(3, 4, GlNative.UnsignedByte, true, nameof(UIVertex.color));
        Attribute(4, 4, GlNative.Float, false, nameof(UIVertex.tangent));
        Attribute(5, 2, GlNative.Float, false, nameof(UIVertex.uv1));
        Attribute(6, 2, GlNative.Float, false, nameof(UIVertex.uv2));
        Attribute(7, 2, GlNative.Float, false, nameof(UIVertex.uv3));
        // Made while the vertex array is bound, which ties the index buffer to it.
        _gl.Ibo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(int), true);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint location, int size, int type, bool normalized, string field)
    {
        VertexAttributes.Add(location, size, type, normalized, Stride, (int)Marshal.OffsetOf<UIVertex>(field));
    }

    public void Dispose() => _gl.Release();
}
