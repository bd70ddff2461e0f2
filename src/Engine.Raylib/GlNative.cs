using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The OpenGL calls the window library does not wrap (or wraps without arguments): driver strings, waiting for queued work, drawing
/// with 32-bit indices (its own indexed draw takes 16-bit ones), instanced draws with their uniform buffer, and copies between
/// frame buffers. All act on the context that the window made current.
/// </summary>
internal static unsafe partial class GlNative
{
    private const string Library = "libGL.so.1";
    public const int Vendor = 0x1F00;
    public const int Renderer = 0x1F01;
    public const int Version = 0x1F02;
    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int Float = 0x1406;
    public const int UnsignedByte = 0x1401;

    [LibraryImport(Library, EntryPoint = "glGetString")]
    private static partial byte* GetStringRaw(int name);

    [LibraryImport(Library, EntryPoint = "glDrawElements")]
    public static partial void DrawElements(int mode, int count, int type, nint offset);

    [LibraryImport(Library, EntryPoint = "glDrawElementsInstanced")]
    public static partial void DrawElementsInstanced(int mode, int count, int type, nint offset, int instances);

    public const int UniformBuffer = 0x8A11;
    public const int StreamDraw = 0x88E0;
    public const int MaxUniformBlockSize = 0x8A30;
    public const uint InvalidIndex = 0xFFFFFFFF;

    [LibraryImport(Library, EntryPoint = "glGenBuffers")]
    public static partial void GenBuffers(int n, uint* buffers);

    [LibraryImport(Library, EntryPoint = "glDeleteBuffers")]
    public static partial void DeleteBuffers(int n, uint* buffers);

    [LibraryImport(Library, EntryPoint = "glBindBuffer")]
    public static partial void BindBuffer(int target, uint buffer);

    [LibraryImport(Library, EntryPoint = "glBufferData")]
    public static partial void BufferData(int target, nint size, void* data, int usage);

    [LibraryImport(Library, EntryPoint = "glBindBufferBase")]
    public static partial void BindBufferBase(int target, uint index, uint buffer);

    [LibraryImport(Library, EntryPoint = "glGetUniformBlockIndex", StringMarshalling = StringMarshalling.Utf8)]
    public static partial uint GetUniformBlockIndex(uint program, string name);

    [LibraryImport(Library, EntryPoint = "glUniformBlockBinding")]
    public static partial void UniformBlockBinding(uint program, uint block, uint binding);

    [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
    public static partial void GetIntegerv(int name, int* value);

    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    public const int Linear = 0x2601;

    /// <summary>Hands every command given so far to the driver to carry out, without waiting for them.</summary>
    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();

    /// <summary>Waits until every command given so far has been carried out.</summary>
    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();

    public static string GetString(int name)
    {
        try
        {
            var p = GetStringRaw(name);
            return p is null ? "unknown" : Marshal.PtrToStringUTF8((nint)p) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }
}
