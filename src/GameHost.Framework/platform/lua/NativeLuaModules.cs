using System.Collections.Immutable;
using Scripting.Native;

namespace GameHost.Framework.Platform.Lua;

/// <summary>
/// The open functions (lua_CFunction pointers) of the script engine's C modules, found by symbol: LPeg
/// (Debian lua-lpeg), bit (LuaJIT's own), the LuaSocket core (Debian lua-socket), and our own fixmath and
/// snapshot. LuaJIT is loaded globally first, since the C modules take their lua_* symbols from it.
/// A missing library is an error naming the Debian package that provides it.
/// </summary>
public static class NativeLuaModules
{
    private static readonly ImmutableArray<string> LpegFiles = ["liblua5.1-lpeg.so.2", "/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so", "/usr/lib/aarch64-linux-gnu/lua/5.1/lpeg.so"];

    private static readonly ImmutableArray<string> SocketFiles =
        ["/usr/lib/x86_64-linux-gnu/lua/5.1/socket/core.so", "/usr/lib/aarch64-linux-gnu/lua/5.1/socket/core.so", "liblua5.1-socket.so.2"];

    // Boxed: a Lazy of a pointer would have its code compiled when the first state opens its modules.
    private static readonly Lazy<object> Lpeg = new(() => Find(LpegFiles, "luaopen_lpeg", "lua-lpeg"));
    private static readonly Lazy<object> Socket = new(() => Find(SocketFiles, "luaopen_socket_core", "lua-socket"));

    public static IntPtr luaopen_lpeg => (IntPtr)Lpeg.Value;

    public static IntPtr luaopen_bit => Find(LuaLibrary.Handle, "luaopen_bit", LuaLibrary.DebianPackage);

    public static IntPtr luaopen_socket_core => (IntPtr)Socket.Value;

    public static IntPtr lua_openfixmath => FixMathModule.OpenPointer;

    public static IntPtr luaopen_snapshot => SnapshotModule.OpenPointer;

    private static IntPtr Find(ImmutableArray<string> files, string symbol, string package)
    {
        LuaLibrary.EnsureLoaded();
        var errors = new List<string>();
        foreach (var file in files)
        {
            var lib = LuaLibrary.Open(file, global: false);
            if (lib == IntPtr.Zero)
            {
                errors.Add(LuaLibrary.LastError());
                continue;
            }
            var fn = LuaLibrary.Symbol(lib, symbol);
            if (fn != IntPtr.Zero) return fn;
            errors.Add($"{file} has no {symbol}");
        }
        throw new DllNotFoundException($"{symbol} could not be found ({string.Join("; ", errors)}); install the Debian package {package}");
    }

    private static IntPtr Find(IntPtr library, string symbol, string package)
    {
        var fn = LuaLibrary.Symbol(library, symbol);
        return fn != IntPtr.Zero ? fn : throw new DllNotFoundException($"{symbol} is missing; install the Debian package {package}");
    }
}
