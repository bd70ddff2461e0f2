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

    private static readonly byte[] X = "x\0"u8.ToArray();
    private static readonly byte[] Y = "y\0"u8.ToArray();
    private static readonly byte[] Z = "z\0"u8.ToArray();

    public static IntPtr AddPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add;
    public static IntPtr ValuePointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Value;
    public static IntPtr LengthPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Length;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    // __index of the raw unit: the same object-table lookup as the binder, without its dispatch
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Value(IntPtr L)
    {
        var unit = (BenchUnit)State!.Objects.Get(L, 1)!;
        lua_pushnumber(L, unit.Value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        fixed (byte* x = X, y = Y, z = Z)
        {
            lua_getfield(L, 1, x);
            lua_getfield(L, 1, y);
            lua_getfield(L, 1, z);
        }
        var v = new Vector3((float)lua_tonumber(L, -3), (float)lua_tonumber(L, -2), (float)lua_tonumber(L, -1));
        lua_settop(L, 1);
        lua_pushnumber(L, v.Length());
        return 1;
    }
}
