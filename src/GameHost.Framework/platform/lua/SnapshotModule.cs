using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace GameHost.Framework.Platform.Lua;

/// <summary>
/// Module "snapshot" (open function <c>luaopen_snapshot</c>): a picture of the script heap for finding
/// leaks. <c>snapshot.snapshot()</c> (or <c>snapshot()</c>) returns a table keyed by each reachable table,
/// function, userdata and thread (its address as text, "0x..."); each value is a record
/// <c>{ type = "table", path = "_G.cache.items[3]" }</c> naming the first way the walk reached it.
/// The walk starts at the globals ("_G"), the registry ("registry") and the calling thread's locals
/// ("local name@level"); it follows table keys and values (but not the weak side of weak tables),
/// metatables ("[metatable]"), function upvalues (".name" or ".[upvalue n]"), environments ("[env]") and
/// what suspended coroutines hold (".local name@level", "[function@level]", "[stack n]"), however deep.
/// Strings are left out: they hold no references. Take two snapshots and compare the keys to see what
/// stayed alive in between. The objects of the result itself are made after the walk, and earlier results
/// (marked by a shared metatable) are left out of later walks, so a diff shows only what the scripts kept.
/// </summary>
public static unsafe class SnapshotModule
{
    private const string ResultMetaKey = "snapshot.result";

    public static IntPtr OpenPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Open;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Open(IntPtr L)
    {
        try
        {
            if (!LuaCModule.PushModule(L, [("snapshot", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Take)]))
                return LuaCModule.Fail(L, "snapshot: " + (LuaApi.ToString(L, -1) ?? "could not open"));
            // calling the module itself takes a snapshot too
            lua_createtable(L, 0, 1);
            RawGetField(L, -2, "snapshot");
            lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallModule, 1);
            RawSetField(L, -2, "__call");
            lua_setmetatable(L, -2);
            lua_createtable(L, 0, 0);
            RawSetField(L, RegistryIndex, ResultMetaKey);
            LuaCModule.Register(L, "snapshot");
            return 1;
        }
        catch (Exception e)
        {
            return LuaCModule.Fail(L, "snapshot: " + e.Message);
        }
    }

    // __call(module, ...) forwards to the wrapped snapshot function (a Lua function, so errors raise there)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallModule(IntPtr L)
    {
        lua_pushvalue(L, UpvalueIndex(1));
        var status = lua_pcall(L, 0, 1, 0);
        if (status != Ok) return LuaCModule.Fail(L, LuaApi.ToString(L, -1) ?? "snapshot failed");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Take(IntPtr L)
    {
        try
        {
            lua_settop(L, 0);
            if (lua_checkstack(L, 16) == 0) return LuaCModule.Fail(L, "snapshot: no room on the Lua stack");
            var walk = new Walk(L);
            // Roots in order of priority: a path through the globals is named before one through the registry.
            lua_pushvalue(L, GlobalsIndex);
            walk.Offer("_G");
            walk.Run();
            lua_pushvalue(L, RegistryIndex);
            walk.Offer("registry");
            walk.Run();
            walk.OfferLocals();
            walk.Run();

            lua_settop(L, 0);
            lua_createtable(L, 0, walk.Found.Count);
            foreach (var (address, (type, path)) in walk.Found)
            {
                PushString(L, "0x" + address.ToString("x"));
                lua_createtable(L, 0, 2);
                PushString(L, type);
                RawSetField(L, -2, "type");
                PushString(L, path);
                RawSetField(L, -2, "path");
                lua_rawset(L, -3);
            }
            RawGetField(L, RegistryIndex, ResultMetaKey);
            lua_setmetatable(L, -2);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCModule.Fail(L, "snapshot: " + e.Message);
        }
    }

    /// <summary>
    /// Breadth-first over a queue table at stack index 1, so neither a long chain of tables nor the host's
    /// stack limits how far the walk reaches. Objects are queued when first seen and expanded in turn.
    /// </summary>
    private sealed class Walk
    {
        private const int Queue = 1;
        private static ReadOnlySpan<byte> FunctionOption => "f\0"u8;
        private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> XMove =
            (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)LuaLibrary.Symbol(LuaLibrary.Handle, "lua_xmove");

        private readonly IntPtr L;
        private readonly List<string> _paths = new();
        private int _expanded;

        public Walk(IntPtr state)
        {
            L = state;
            if (XMove == null) throw new InvalidOperationException("LuaJIT lacks lua_xmove");
            lua_createtable(L, 1024, 0);
        }

        public Dictionary<nint, (string Type, string Path)> Found { get; } = new();

        /// <summary>Takes the value on top of the stack (pops it): an object not seen before is recorded and queued.</summary>
        public void Offer(string path)
        {
            var t = lua_type(L, -1);
            if (t is TTable or TFunction or TUserdata or TThread && !IsResult(t) && Found.TryAdd(lua_topointer(L, -1), (TypeName(t), path)))
            {
                _paths.Add(path);
                lua_rawseti(L, Queue, _paths.Count);
            }
            else lua_settop(L, -2);
        }

        /// <summary>The calling thread's locals, from the caller of the snapshot function up.</summary>
        public void OfferLocals()
        {
            LuaDebug ar;
            // level 0 is the snapshot function itself, whose only slot is the queue
            for (var level = 1; lua_getstack(L, level, &ar) != 0; level++)
            {
                for (var n = 1; ; n++)
                {
                    var name = lua_getlocal(L, &ar, n);
                    if (name == null) break;
                    Offer($"local {Text(name)}@{level}");
                }
            }
        }

        /// <summary>Expands every queued object, including those queued meanwhile.</summary>
        public void Run()
        {
            while (_expanded < _paths.Count)
            {
                var path = _paths[_expanded++];
                lua_rawgeti(L, Queue, _expanded);
                var self = lua_gettop(L);
                var t = lua_type(L, self);
                if (lua_getmetatable(L, self) != 0) Offer(path + "[metatable]");
                if (t == TTable) ExpandTable(self, path);
                else if (t == TFunction) ExpandFunction(self, path);
                else if (t == TUserdata)
                {
                    lua_getfenv(L, self);
                    Offer(path + "[env]");
                }
                else if (t == TThread) ExpandThread(self, path);
                lua_settop(L, self - 1);
            }
        }

        private void ExpandTable(int self, string path)
        {
            var (weakKeys, weakValues) = WeakMode(self);
            lua_pushnil(L);
            while (lua_next(L, self) != 0)
            {
                var keyType = lua_type(L, -2);
                string child;
                if (keyType == TString) child = path + "." + LuaApi.ToString(L, -2);
                // never lua_tolstring a number key: it would turn the key into a string and break lua_next
                else if (keyType == TNumber) child = path + "[" + lua_tonumber(L, -2).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
                else
                {
                    child = path + "[" + TypeName(keyType) + " key]";
                    if (!weakKeys)
                    {
                        lua_pushvalue(L, -2);
                        Offer(path + ".[key]");
                    }
                }
                if (weakValues) lua_settop(L, -2);
                else Offer(child);
            }
        }

        private void ExpandFunction(int self, string path)
        {
            for (var i = 1; ; i++)
            {
                var name = lua_getupvalue(L, self, i);
                if (name == null) break;
                var n = Text(name);
                Offer(path + "." + (n.Length > 0 ? n : $"[upvalue {i}]"));
            }
            lua_getfenv(L, self);
            Offer(path + "[env]");
        }

        // A coroutine holds what its suspended frames hold: their functions and locals, and, before it first
        // runs, its function on its stack. The calling thread is walked as the roots' locals instead.
        private void ExpandThread(int self, string path)
        {
            lua_getfenv(L, self);
            Offer(path + "[env]");
            var co = lua_tothread(L, self);
            if (co == L || lua_checkstack(co, 4) == 0) return;
            var top = lua_gettop(co);
            for (var n = 1; n <= top; n++)
            {
                lua_pushvalue(co, n);
                XMove(co, L, 1);
                Offer($"{path}[stack {n}]");
            }
            LuaDebug ar;
            for (var level = 0; lua_getstack(co, level, &ar) != 0; level++)
            {
                fixed (byte* what = FunctionOption)
                {
                    if (lua_getinfo(co, what, &ar) != 0)
                    {
                        XMove(co, L, 1);
                        Offer($"{path}[function@{level}]");
                    }
                }
                for (var n = 1; ; n++)
                {
                    var name = lua_getlocal(co, &ar, n);
                    if (name == null) break;
                    XMove(co, L, 1);
                    Offer($"{path}.local {Text(name)}@{level}");
                }
            }
        }

        // An earlier snapshot's result, with its records: the walk's own output, not the scripts' objects.
        private bool IsResult(int type)
        {
            if (type != TTable || lua_getmetatable(L, -1) == 0) return false;
            RawGetField(L, RegistryIndex, ResultMetaKey);
            var result = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -3);
            return result;
        }

        private (bool Keys, bool Values) WeakMode(int table)
        {
            if (lua_getmetatable(L, table) == 0) return (false, false);
            RawGetField(L, -1, "__mode");
            var mode = LuaApi.ToString(L, -1) ?? string.Empty;
            lua_settop(L, -3);
            return (mode.Contains('k'), mode.Contains('v'));
        }

        private static string Text(byte* s) => Marshal.PtrToStringUTF8((IntPtr)s) ?? string.Empty;
    }
}
