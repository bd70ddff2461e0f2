using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A vertex array with its vertex and index buffers, as the drawers that refill their own geometry keep them;
/// zero where not made. Kept as a mutable field: <see cref="Release"/> clears the owner's copy.
/// </summary>
internal struct VertexArrayHandles
{
    public uint Vao;
    public uint Vbo;
    public uint Ibo;

    public readonly bool Made => Vao != 0;

    public void Release()
    {
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
        if (Ibo != 0) Rlgl.UnloadVertexBuffer(Ibo);
        Vao = Vbo = Ibo = 0;
    }
}
