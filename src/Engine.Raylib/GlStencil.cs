using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>The OpenGL stencil calls the window library does not wrap, for the UI's stencil masks.</summary>
internal static partial class GlStencil
{
    private const string Library = "libGL.so.1";
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    public const int Always = 0x0207;
    public const int Equal = 0x0202;
    public const int Keep = 0x1E00;
    public const int Increment = 0x1E02;
    public const int Decrement = 0x1E03;

    [LibraryImport(Library, EntryPoint = "glEnable")]
    private static partial void Enable(int cap);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    private static partial void Disable(int cap);

    [LibraryImport(Library, EntryPoint = "glStencilFunc")]
    public static partial void Func(int func, int reference, uint mask);

    [LibraryImport(Library, EntryPoint = "glStencilOp")]
    public static partial void Op(int fail, int depthFail, int pass);

    [LibraryImport(Library, EntryPoint = "glStencilMask")]
    public static partial void Mask(uint mask);

    [LibraryImport(Library, EntryPoint = "glClearStencil")]
    private static partial void ClearValue(int value);

    [LibraryImport(Library, EntryPoint = "glClear")]
    private static partial void ClearBuffers(int mask);

    public static void On() => Enable(StencilTest);

    public static void Off() => Disable(StencilTest);

    /// <summary>Zeroes the stencil buffer (inside the scissor, when one is set).</summary>
    public static void Clear()
    {
        Mask(0xFF);
        ClearValue(0);
        ClearBuffers(StencilBufferBit);
    }
}
