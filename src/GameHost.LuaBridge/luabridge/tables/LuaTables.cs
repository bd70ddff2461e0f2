using Scripting;
using Scripting.Handles;
using static Scripting.Native.LuaApi;

namespace GameHost.LuaBridge.Tables;

/// <summary>
/// Reads script tables for the battle. A table handed over by a script (a <see cref="LuaTable"/> handle) is
/// a kept table; the tables found inside it are read on the script engine's stack and released in reverse
/// order, so a whole command is read without a registry reference or a managed allocation.
/// </summary>
public static class LuaTables
{
    /// <summary>A view of a handle; disposing the view releases the handle.</summary>
    public static ScriptTable Of(LuaTable? table) => table is null ? default : new ScriptTable(KeptLuaTableAccess.Instance, table, 0);

    /// <summary>Converts the value at the top of the stack; a table stays on the stack as a read-scoped table.</summary>
    internal static unsafe ScriptValue TakeTop(LuaState state, IntPtr L, int top)
    {
        var type = lua_type(L, -1);
        switch (type)
        {
            case TTable:
                return ScriptValue.FromTable(new ScriptTable(StackLuaTableAccess.Instance, state, lua_gettop(L)));
            case TNumber:
            {
                var n = lua_tonumber(L, -1);
                lua_settop(L, top);
                return ScriptValue.FromNumber(n);
            }
            case TBoolean:
            {
                var b = lua_toboolean(L, -1) != 0;
                lua_settop(L, top);
                return ScriptValue.FromBoolean(b);
            }
            case TString:
            {
                nuint len;
                var p = lua_tolstring(L, -1, &len);
                var text = LuaStringCache.Get(p, (int)len);
                lua_settop(L, top);
                return ScriptValue.FromString(text);
            }
            case TNil:
            case TNone:
                lua_settop(L, top);
                return ScriptValue.Nil;
            default:
                lua_settop(L, top);
                return ScriptValue.FromOther(TypeName(type));
        }
    }

    /// <summary>
    /// Pushes the key's string. The first push interns it and keeps a registry reference, so later pushes in
    /// the same state are a registry read instead of hashing the text again.
    /// </summary>
    internal static unsafe void PushKey(LuaState state, IntPtr L, ScriptKey key)
    {
        if (key.InState is { } interned && ReferenceEquals(interned.State, state))
        {
            lua_rawgeti(L, RegistryIndex, interned.Ref);
            return;
        }
        fixed (byte* p = key.Utf8) lua_pushlstring(L, p, (nuint)(key.Utf8.Length - 1));
        lua_pushvalue(L, -1);
        key.InState = new ScriptKey.Interned(state, luaL_ref(L, RegistryIndex));
    }

    /// <summary>Visits the pairs of the table at <paramref name="slot"/>; the stack is restored whatever happens.</summary>
    internal static void ForEach(LuaState state, IntPtr L, int slot, ScriptPairVisitor visitor)
    {
        var top = lua_gettop(L);
        try
        {
            lua_pushnil(L);
            while (lua_next(L, slot) != 0)
            {
                // Stack: ..., key, value. Keys that are tables are not read as tables.
                var keySlot = lua_gettop(L) - 1;
                lua_pushvalue(L, keySlot);
                var key = lua_type(L, -1) == TTable ? Pop(L, ScriptValue.FromOther("table")) : TakeTop(state, L, keySlot + 1);
                var value = TakeTop(state, L, keySlot);
                try
                {
                    visitor(key, value);
                }
                finally
                {
                    lua_settop(L, keySlot);
                }
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static ScriptValue Pop(IntPtr L, ScriptValue value)
    {
        lua_settop(L, -2);
        return value;
    }

    internal static ScriptTable Keep(LuaState state, IntPtr L, int slot) =>
        Of(new LuaTable(state, state.RefValue(L, slot)));
}
