using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>The OpenGL stencil calls the window library does not wrap, for the UI's stencil masks.</summary>
internal static partial class GlStencil
{
    private const string Library = "libGL.so.1";
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int DepthBufferBit = 0x0100;
    private const int ColorBufferBit = 0x4000;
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

    /// <summary>
    /// Clears depth and stencil together, and colour when asked (inside the scissor, when one is set), as a camera's
    /// clear does. A software GL keeps a screen's depth and stencil values in one word a pixel: clearing depth
    /// alone reads and masks every word, one at a time, while clearing both writes whole rows, several times faster.
    /// </summary>
    public static void ClearWithDepth(bool colour)
    {
        Mask(0xFF);
        ClearValue(0);
        ClearBuffers(DepthBufferBit | StencilBufferBit | (colour ? ColorBufferBit : 0));
    }

    /// <summary>Zeroes the stencil buffer (inside the scissor, when one is set).</summary>
    public static void Clear()
    {
        Mask(0xFF);
        ClearValue(0);
        ClearBuffers(StencilBufferBit);
    }
}
