using System.Reflection;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// Loads LuaJIT once per process. It must be loaded with RTLD_GLOBAL before any Lua C module: the modules
/// take their lua_* symbols from the process, not from a library of their own.
/// </summary>
public static partial class LuaLibrary
{
    public const string FileName = "libluajit-5.1.so.2";
    public const string DebianPackage = "libluajit-5.1-2";

    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static readonly object Gate = new();
    private static IntPtr _handle;

    /// <summary>The dlopen handle of LuaJIT; loads it on first use.</summary>
    public static IntPtr Handle
    {
        get
        {
            EnsureLoaded();
            return _handle;
        }
    }

    public static void EnsureLoaded()
    {
        if (_handle != IntPtr.Zero) return;
        lock (Gate)
        {
            if (_handle != IntPtr.Zero) return;
            var handle = MachineCodeRoom.Open(FileName, RtldNow | RtldGlobal);
            if (handle == IntPtr.Zero)
                throw new DllNotFoundException(
                    $"LuaJIT could not be loaded ({FileName}: {LastError()}); install the Debian package {DebianPackage}");
            _handle = handle;
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
        }
    }

    /// <summary>Opens a shared library (RTLD_NOW, optionally RTLD_GLOBAL); zero when it cannot be opened.</summary>
    public static IntPtr Open(string path, bool global) => dlopen(path, RtldNow | (global ? RtldGlobal : 0));

    /// <summary>Finds an exported symbol; zero when the library lacks it.</summary>
    public static IntPtr Symbol(IntPtr library, string name) => library == IntPtr.Zero ? IntPtr.Zero : dlsym(library, name);

    /// <summary>The loader's text for the last failure, or an empty text.</summary>
    public static string LastError() => Marshal.PtrToStringUTF8(dlerror()) ?? string.Empty;

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? paths) =>
        name == LuaApi.Lib ? _handle : IntPtr.Zero;

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlsym(IntPtr handle, string name);

    [LibraryImport("libc.so.6")]
    private static partial IntPtr dlerror();
}
