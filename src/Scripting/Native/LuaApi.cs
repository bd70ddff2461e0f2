/*
 * Gives managed code direct access to LuaJIT's C functions, with a few helpers on top for UTF-8
 * conversion, table fields and chunk loading. Everything works on the Lua stack: the helpers push
 * a key or value, call a raw entry point and leave a known number of values behind, which the
 * caller has to drop. The static constructor loads the native library before the first method here
 * runs. Nothing here counts calls or checks whether a state is closed; LuaState does both around
 * these calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// The LuaJIT C API (Lua 5.1). Calls marked with SuppressGCTransition are leaf calls: they neither allocate
/// in Lua (so no collector step, no __gc back into managed code) nor raise Lua errors. Any call that can
/// raise must only be made where a Lua error cannot unwind managed frames (inside a protected call's callee
/// that is Lua code, or where the operation is raw and cannot fail).
/// </summary>
public static unsafe partial class LuaApi
{
    /// <summary>
    /// Has to be a compile-time constant, because it is the argument of each LibraryImport
    /// attribute below.
    /// </summary>
    public const string Lib = LuaLibrary.FileName;

    /// <summary>
    /// Pseudo-indices name fixed tables rather than stack slots, so pushing and popping does not
    /// shift them. RawGetField and RawSetField rely on this range lying far below any real relative
    /// index.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// As a result count, it makes lua_pcall keep whatever the function returned; the caller then
    /// finds the number from the change in the stack top, as LuaState.DoBytes does.
    /// </summary>
    public const int MultipleResults = -1;

    /// <summary>
    /// The codes returned by lua_type. TNone means the index holds no slot at all, which is
    /// different from a slot that holds nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    /// <summary>
    /// Status codes of load, pcall and resume. Yield comes from resume and is not a failure, so a
    /// resume result must not be tested against Ok alone.
    /// </summary>
    public const int Ok = 0;
    public const int Yield = 1;
    public const int ErrRun = 2;
    public const int ErrSyntax = 3;
    public const int ErrMem = 4;
    public const int ErrErr = 5;

    /// <summary>
    /// GcCount gives whole kilobytes and GcCountB the bytes left over: 2500 bytes in use read as 2
    /// and 452.
    /// </summary>
    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountB = 4;

    /// <summary>
    /// luaL_ref returns RefNil when the value it pops is nil, and it never returns NoRef, so NoRef
    /// can mark a field that holds no reference. luaL_unref ignores both.
    /// </summary>
    public const int NoRef = -2;
    public const int RefNil = -1;

    /// <summary>
    /// An explicit static constructor runs before the first static method call, so no import can be
    /// resolved ahead of the load. Reading a constant does not trigger it.
    /// </summary>
    static LuaApi() => LuaLibrary.EnsureLoaded();

    /// <summary>
    /// Upvalues sit just below the globals index: upvalue 1 is -10003. Valid only inside the
    /// running C closure; LuaState.PushHostClosure stores the state's id in upvalue 1.
    /// </summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    /// <summary>
    /// A negative top counts from the current one: n = 1 gives -2, which makes the second value the
    /// new top, and n = 0 gives -1, which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// A raw function pointer, unlike a marshalled delegate, has no managed object that must be
    /// kept alive for as long as Lua holds the closure.
    /// </summary>
    public static void PushCFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, (IntPtr)fn, 0);

    /// <summary>Pushes a text as UTF-8 without a managed allocation for short texts.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            // Null still pushes one value, so callers can count on the stack growing by exactly
            // one.
            lua_pushnil(L);
            return;
        }
        // This is the worst case, three bytes for each char plus one spare char, not the real
        // length. A text of 169 chars gives 510 and stays on the stack; 170 chars give 513 and
        // take the heap path, even when they are all ASCII.
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes, so the buffer may vanish on return. The explicit length keeps
            // embedded zero characters and makes a terminator unnecessary.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer, passed with length 0, so nothing is read through
        // it.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx as UTF-8 text; null when it is neither a string nor a number.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        // The type is checked first because lua_tolstring rewrites a number in its stack slot as a
        // string. Do not call this on a numeric key during a lua_next walk: the changed key would
        // break the iteration.
        var t = lua_type(L, idx);
        if (t != TString && t != TNumber) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        // The memory belongs to Lua and lasts only while the string is reachable, so it is copied
        // here. Bytes that are not valid UTF-8 become replacement characters; use ToBytes for
        // binary data.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        // Unlike ToString, this refuses numbers, so it never converts the slot. An empty string
        // gives an empty array, not null.
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Both kinds of userdata share one word, as in Lua's own type function. Codes without a
    /// constant here, such as LuaJIT's cdata, give a question mark.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserdata => "userdata",
        TThread => "thread",
        _ => "?",
    };

    /// <summary>Raw field read of a table at idx with an ASCII key; pushes the value.</summary>
    public static void RawGetField(IntPtr L, int idx, string key)
    {
        // A relative index is made absolute before the key is pushed, since the push shifts it.
        // With top 5, index -2 is slot 4; after the push, -2 would mean slot 5. Pseudo-indices
        // pass through unchanged.
        if (idx < 0 && idx > RegistryIndex) idx = lua_gettop(L) + idx + 1;
        PushString(L, key);
        // Replaces the key with the value, nil when absent, without consulting __index. The slot
        // must really hold a table, because the raw call does not check it.
        lua_rawget(L, idx);
    }

    /// <summary>Raw field write: pops the value on top into table[key].</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        // The value is already on top here, so -2 names the table directly below it. The key must
        // not be null: PushString would push nil, which Lua rejects as a table key.
        if (idx < 0 && idx > RegistryIndex) idx = lua_gettop(L) + idx + 1;
        PushString(L, key);
        // lua_rawset wants the key below the value: table, value, key becomes table, key, value.
        // It then pops both, leaving the table on top.
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// Loads a chunk without running it; returns the status. Text only unless <paramref name="allowCompiled"/>:
    /// LuaJIT does not verify compiled chunks, and damaged ones crash the process.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName, bool allowCompiled = false)
    {
        // The C side reads the name up to a zero byte, so one is appended. A leading @ makes Lua
        // treat the rest as a file name in messages.
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        // A chunk of a kind the mode leaves out is not run or parsed; the load returns a syntax
        // error status.
        var mode = allowCompiled ? "bt\0"u8 : "t\0"u8;
        // The pins need to last only for this call, as Lua keeps no pointer to the source. One
        // value is pushed either way: the compiled function on Ok, otherwise the error message.
        fixed (byte* p = code)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return luaL_loadbufferx(L, p, (nuint)code.Length, n, m);
    }

    /// <summary>Whether the bytes are a compiled chunk (LuaJIT reads any chunk that starts with ESC as one).</summary>
    public static bool IsCompiledChunk(ReadOnlySpan<byte> code) => code.Length > 0 && code[0] == 0x1B;

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr luaL_newstate();

    /// <summary>
    /// Runs the __gc of the userdata still alive, so host finalizers are entered before this
    /// returns. LuaState therefore clears its object table only afterwards.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_close(IntPtr L);

    /// <summary>
    /// The new thread is also pushed on the stack. It is collected like any other value, so keep it
    /// reachable, by a registry reference for example, while its pointer is in use.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newthread(IntPtr L);

    /// <summary>
    /// With SuppressGCTransition the thread stays in managed mode during the call and holds up the
    /// .NET collector. Put it only on short calls that cannot block or re-enter managed code.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_remove(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_insert(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_replace(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int sz);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Gives 0 for a value that is not convertible, the same as for a real zero; check lua_type
    /// first where that matters.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial double lua_tonumber(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial nint lua_tointeger(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial nuint lua_objlen(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int a, int b);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, nint n);

    /// <summary>
    /// Creating a string can start a collector step, which may run a __gc in managed code, so this
    /// import keeps the normal transition.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pushthread(IntPtr L);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_gettable(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_getfield(IntPtr L, int idx, byte* k);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_rawget(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_rawgeti(IntPtr L, int idx, int n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdata(IntPtr L, nuint sz);

    /// <summary>
    /// Pushes nothing when it returns 0, so the caller must drop a value only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int objindex);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_getfenv(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settable(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setfield(IntPtr L, int idx, byte* k);

    /// <summary>
    /// A write can grow the table and so allocate, which is why this is not marked as a leaf call
    /// although lua_rawget is.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr L, int idx, int n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr L, int objindex);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setfenv(IntPtr L, int idx);

    /// <summary>
    /// Pops the function and its arguments, and on failure leaves one error value. Calls into
    /// scripts go through LuaState.PCall, whose count keeps Dispose from closing the state
    /// underneath them.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_resume(IntPtr L, int narg);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_status(IntPtr L);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr L, int what, int data);

    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil, and leave the key on the stack between steps.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// Fills the record that lua_getinfo and lua_getlocal then read, so it comes first. Level 0 is
    /// the running function; a level deeper than the stack returns 0.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getstack(IntPtr L, int level, LuaDebug* ar);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getlocal(IntPtr L, LuaDebug* ar, int n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the value and keeps it alive in the table until luaL_unref is called with the returned
    /// number.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr L, int t);

    /// <summary>
    /// The number may be handed out again by a later luaL_ref, so release each reference once and
    /// do not use it afterwards.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr L, int t, int r);
}
