using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace GameHost.Platform;

/// <summary>
/// Module "snapshot" (open function <c>luaopen_snapshot</c>): a picture of the script heap for finding
/// leaks. <c>snapshot.snapshot()</c> (or <c>snapshot()</c>) returns a table keyed by each reachable table,
/// function, userdata and thread (its address as text, "0x..."); each value is a record
/// <c>{ type = "table", path = "_G.cache.items[3]" }</c> naming the first way the walk reached it.
/// The walk starts at the globals ("_G"), the registry ("registry") and the calling thread's locals
/// ("local name@level"); it follows table keys and values (but not the weak side of weak tables),
/// metatables ("[metatable]"), function upvalues (".name" or ".[upvalue n]") and environments ("[env]").
/// Strings are left out: they hold no references. Take two snapshots and compare the keys to see what
/// stayed alive in between. The objects of the result itself are made after the walk.
/// </summary>
public static unsafe class SnapshotModule
{
    private const int MaxDepth = 5000;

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
            var walk = new Walk(L);
            lua_settop(L, 0);
            lua_pushvalue(L, GlobalsIndex);
            walk.Visit("_G", 0);
            lua_pushvalue(L, RegistryIndex);
            walk.Visit("registry", 0);
            walk.VisitLocals();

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
            return 1;
        }
        catch (Exception e)
        {
            return LuaCModule.Fail(L, "snapshot: " + e.Message);
        }
    }

    private sealed class Walk(IntPtr L)
    {
        public Dictionary<nint, (string Type, string Path)> Found { get; } = new();

        /// <summary>Visits the value on top of the stack and pops it.</summary>
        public void Visit(string path, int depth)
        {
            var t = lua_type(L, -1);
            if (t is not (TTable or TFunction or TUserdata or TThread) || depth > MaxDepth || lua_checkstack(L, 8) == 0)
            {
                lua_settop(L, -2);
                return;
            }
            var address = lua_topointer(L, -1);
            if (!Found.TryAdd(address, (TypeName(t), path)))
            {
                lua_settop(L, -2);
                return;
            }
            var self = lua_gettop(L);
            if (lua_getmetatable(L, self) != 0) Visit(path + "[metatable]", depth + 1);
            if (t == TTable) VisitTable(self, path, depth);
            else if (t == TFunction) VisitFunction(self, path, depth);
            else if (t == TUserdata)
            {
                lua_getfenv(L, self);
                Visit(path + "[env]", depth + 1);
            }
            lua_settop(L, self - 1);
        }

        public void VisitLocals()
        {
            LuaDebug ar;
            for (var level = 0; lua_getstack(L, level, &ar) != 0; level++)
            {
                for (var n = 1; ; n++)
                {
                    var name = lua_getlocal(L, &ar, n);
                    if (name == null) break;
                    Visit($"local {Text(name)}@{level}", 1);
                }
            }
        }

        private void VisitTable(int self, string path, int depth)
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
                        Visit(path + ".[key]", depth + 1);
                    }
                }
                if (weakValues) lua_settop(L, -2);
                else Visit(child, depth + 1);
            }
        }

        private void VisitFunction(int self, string path, int depth)
        {
            for (var i = 1; ; i++)
            {
                var name = lua_getupvalue(L, self, i);
                if (name == null) break;
                var n = Text(name);
                Visit(path + "." + (n.Length > 0 ? n : $"[upvalue {i}]"), depth + 1);
            }
            lua_getfenv(L, self);
            Visit(path + "[env]", depth + 1);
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
