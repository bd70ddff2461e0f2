using static Scripting.Native.LuaApi;

namespace Scripting.Native;

/// <summary>
/// Helpers for C modules written in C# (UnmanagedCallersOnly lua_CFunctions). Such a function must never
/// raise a Lua error itself: it returns <see cref="Fail"/> instead, and the Lua wrapper that
/// <see cref="PushModule"/> puts around it raises the message at the script's line.
/// </summary>
public static unsafe class LuaCModule
{
    private const string WrapperCode = """
        local raw, ERR = ...
        local error, pairs = error, pairs
        local function check(r, ...)
          if r == ERR then error((...), 2) end
          return r, ...
        end
        local m = {}
        for k, f in pairs(raw) do m[k] = function(...) return check(f(...)) end end
        return m
        """;

    private static readonly byte[] Wrapper = System.Text.Encoding.UTF8.GetBytes(WrapperCode);

    /// <summary>Returns (ERR, message): call as <c>return LuaCModule.Fail(L, "...")</c>.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaState.ErrorMark);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Pushes a table of wrapped functions. Safe inside an open function: the wrapping runs as a protected
    /// call. Returns false (with the message pushed instead) when it fails.
    /// </summary>
    public static bool PushModule(IntPtr L, (string Name, IntPtr Function)[] functions)
    {
        if (LoadBuffer(L, Wrapper, "=cmodule") != Ok) return false;
        lua_createtable(L, 0, functions.Length);
        // by index over the array: an enumerator of tuples would be compiled when the first state opens its modules
        for (var i = 0; i < functions.Length; i++)
        {
            lua_pushcclosure(L, functions[i].Function, 0);
            RawSetField(L, -2, functions[i].Name);
        }
        lua_pushlightuserdata(L, LuaState.ErrorMark);
        return lua_pcall(L, 2, 1, 0) == Ok;
    }

    /// <summary>Sets the module table on top as global name and package.loaded[name]; leaves it on top.</summary>
    public static void Register(IntPtr L, string name)
    {
        lua_pushvalue(L, -1);
        RawSetField(L, GlobalsIndex, name);
        lua_pushvalue(L, RegistryIndex);
        RawGetField(L, -1, "_LOADED");
        if (lua_type(L, -1) == TTable)
        {
            lua_pushvalue(L, -3);
            RawSetField(L, -2, name);
        }
        lua_settop(L, -3);
    }
}
