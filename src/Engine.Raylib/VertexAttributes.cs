using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Declares the attributes of the vertex array being built.</summary>
internal static class VertexAttributes
{
    /// <summary>One attribute at its location: its size and type, at a byte offset in vertices of the stride.</summary>
    public static void Add(uint location, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }
}
