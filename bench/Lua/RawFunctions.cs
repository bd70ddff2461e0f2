using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;
using static Scripting.Native.LuaApi;

namespace Bench.Lua;

/// <summary>Hand-written lua_CFunctions doing the measured work straight through the C API: the floor.</summary>
internal static unsafe class RawFunctions
{
    public static LuaState? State;

    private static readonly byte[] ValueKey = "Value"u8.ToArray();
    private static int _x, _y, _z;

    /// <summary>Registry references to the interned key strings, as the binder reads table fields.</summary>
    public static void InternKeys(IntPtr L)
    {
        PushString(L, "x");
        _x = luaL_ref(L, RegistryIndex);
        PushString(L, "y");
        _y = luaL_ref(L, RegistryIndex);
        PushString(L, "z");
        _z = luaL_ref(L, RegistryIndex);
    }

    public static IntPtr AddPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add;
    public static IntPtr ValuePointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Value;
    public static IntPtr LengthPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Length;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    // __index of the raw unit: the same object-table lookup as the binder, and the key checked as it checks it
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Value(IntPtr L)
    {
        nuint length;
        var key = lua_tolstring(L, 2, &length);
        if (key == null || !new ReadOnlySpan<byte>(key, (int)length).SequenceEqual(ValueKey))
        {
            lua_pushnil(L);
            return 1;
        }
        var unit = (BenchUnit)State!.Objects.Get(L, 1)!;
        lua_pushnumber(L, unit.Value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        var v = new Vector3(Field(L, _x), Field(L, _y), Field(L, _z));
        lua_settop(L, 1);
        lua_pushnumber(L, v.Length());
        return 1;
    }

    private static float Field(IntPtr L, int key)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_rawget(L, 1);
        var n = (float)lua_tonumber(L, -1);
        lua_settop(L, -2);
        return n;
    }
}
