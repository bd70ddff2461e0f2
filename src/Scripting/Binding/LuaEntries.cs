using System.Runtime.CompilerServices;
using Engine.Logging;
using Scripting.Native;
using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// The C functions that Lua calls into the host. Each catches everything: a failure is returned to the
/// Lua-side wrapper as (ERR, message), which raises it; nothing unwinds through LuaJIT or managed frames.
/// A member closure's one upvalue holds its member id and state id.
/// </summary>
internal static unsafe class LuaEntries
{
    public static IntPtr DispatchPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;
    public static IntPtr CollectPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Collect;
    public static IntPtr ToStringPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjectToString;
    public static IntPtr LastErrorPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LastError;
    public static IntPtr SearcherPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SearchModule;
    public static IntPtr LogErrorPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LogError;
    public static IntPtr FetchClassPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FetchClass;
    public static IntPtr FetchInstancePointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FetchInstance;

    /// <summary>The one upvalue of a member closure: member id and state id.</summary>
    public static nint Upvalue(int member, int state) => ((nint)member << 16) | (nint)(state & 0xFFFF);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        var up = lua_tointeger(L, UpvalueIndex(1));
        var state = LuaState.FromId((int)(up & 0xFFFF));
        if (state is null) return 0;
        try
        {
            return MemberRegistry.CallOf((int)(up >> 16))(state, L);
        }
        catch (Exception e)
        {
            return Failure(state, L, (int)(up >> 16), e);
        }
    }

    /// <summary>A member's failure as (ERR, "Member: message") for its Lua wrapper; also the generated entries' path.</summary>
    internal static int Failure(LuaState state, IntPtr L, int memberId, Exception e)
    {
        var member = MemberRegistry.Get(memberId);
        // A null the script handed in surfaces as .NET's own words; the script gets the argument instead.
        var nil = member.NilArgumentMessage(L, e);
        return nil is null ? state.ReturnHostError(L, member.DisplayName, e) : state.ReturnHostError(L, member.DisplayName, new LuaArgumentException(nil), e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LastError(IntPtr L)
    {
        var state = LuaState.FromId((int)lua_tointeger(L, UpvalueIndex(1)));
        try
        {
            PushString(L, state?.LastErrorMessage ?? "unknown host error");
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        try
        {
            var state = LuaState.FromId((int)lua_tointeger(L, UpvalueIndex(1)));
            if (state is { IsClosing: false }) state.Objects.OnCollected(L, 1);
        }
        catch (Exception)
        {
            // a finalizer has nobody to report to; the slot simply stays until the state closes
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr L)
    {
        var state = LuaState.FromId((int)lua_tointeger(L, UpvalueIndex(1)));
        if (state is null) return 0;
        try
        {
            var obj = state.Objects.Get(L, 1);
            PushString(L, obj?.ToString() ?? "(released host object)");
            return 1;
        }
        catch (Exception e)
        {
            return state.ReturnHostError(L, "tostring", e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearchModule(IntPtr L)
    {
        var state = LuaState.FromId((int)lua_tointeger(L, UpvalueIndex(1)));
        if (state is null) return 0;
        try
        {
            return state.Modules.Search(L);
        }
        catch (Exception e)
        {
            return state.ReturnHostError(L, "require", e);
        }
    }

    /// <summary>A class table's first use: its members, for the base script to fill it with.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FetchClass(IntPtr L)
    {
        var state = LuaState.FromId((int)lua_tointeger(L, UpvalueIndex(1)));
        if (state is null) return 0;
        try
        {
            return state.Classes.FetchClass(L);
        }
        catch (Exception e)
        {
            return state.ReturnHostError(L, state.Classes.RequestName(L), e);
        }
    }

    /// <summary>An instance metatable's first use: the members of the objects, for the base script to fill it with.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FetchInstance(IntPtr L)
    {
        var state = LuaState.FromId((int)lua_tointeger(L, UpvalueIndex(1)));
        if (state is null) return 0;
        try
        {
            return state.Classes.FetchInstance(L);
        }
        catch (Exception e)
        {
            return state.ReturnHostError(L, state.Classes.RequestName(L), e);
        }
    }

    /// <summary>An error the base scripts caught where no script can receive it (a failing finalizer).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogError(IntPtr L)
    {
        try
        {
            ConsoleLog.Error("[Lua] " + (LuaApi.ToString(L, 1) ?? "(error object is not a string)"));
        }
        catch (Exception)
        {
            // the log itself failed: nothing left to report to
        }
        return 0;
    }
}
