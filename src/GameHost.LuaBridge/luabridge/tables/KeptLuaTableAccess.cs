/*
 * Reads script tables through a LuaTable handle carried as the ScriptTable's Target. Each read
 * pushes the referenced table on the Lua stack, works on it there and takes it off again. Length,
 * ForEach and Keep leave the stack at its former height, while a Get that finds a table leaves
 * that table on top until it is released.
 */
using Scripting;
using Scripting.Handles;
using static Scripting.Native.LuaApi;

namespace GameHost.LuaBridge.Tables;

/// <summary>Reads a table held by a registry reference (a <see cref="LuaTable"/> handle).</summary>
internal sealed class KeptLuaTableAccess : IScriptTableAccess
{
    public static readonly KeptLuaTableAccess Instance = new();

    public ScriptValue Get(in ScriptTable table, ScriptKey key)
    {
        var handle = Handle(table);
        var L = handle.State.EnterCall();
        var top = lua_gettop(L);
        handle.Push();
        LuaTables.PushKey(handle.State, L, key);
        // The raw read replaces the key with its value and runs no __index metamethod, leaving
        // parent and value above the recorded top.
        lua_rawget(L, -2);
        return TakeAboveParent(handle.State, L, top);
    }

    public ScriptValue Get(in ScriptTable table, int index)
    {
        var handle = Handle(table);
        var L = handle.State.EnterCall();
        var top = lua_gettop(L);
        handle.Push();
        lua_rawgeti(L, -1, index);
        return TakeAboveParent(handle.State, L, top);
    }

    public int Length(in ScriptTable table)
    {
        var handle = Handle(table);
        var L = handle.State.EnterCall();
        handle.Push();
        var n = (int)lua_objlen(L, -1);
        // Index -2 drops just the pushed table.
        lua_settop(L, -2);
        return n;
    }

    public void ForEach(in ScriptTable table, ScriptPairVisitor visitor)
    {
        var handle = Handle(table);
        var L = handle.State.EnterCall();
        var top = lua_gettop(L);
        handle.Push();
        try
        {
            // The table is addressed by its absolute index, top + 1, which stays right while the
            // traversal pushes keys and values; the finally block restores the height even when
            // the visitor throws.
            LuaTables.ForEach(handle.State, L, top + 1, visitor);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public ScriptTable Keep(in ScriptTable table)
    {
        var handle = Handle(table);
        var L = handle.State.EnterCall();
        handle.Push();
        try
        {
            return LuaTables.Keep(handle.State, L, lua_gettop(L));
        }
        finally
        {
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Disposes the handle itself, so other ScriptTable copies with the same Target end with it.
    /// </summary>
    public void Release(in ScriptTable table) => Handle(table).Dispose();

    private static LuaTable Handle(in ScriptTable table) => (LuaTable)table.Target!;

    // Stack: ..., parent, value. The parent goes; a table value stays at the top as a read-scoped table.
    private static ScriptValue TakeAboveParent(LuaState state, IntPtr L, int top)
    {
        // With top at 4, the parent is at 5 and the value at 6; removing the parent moves the
        // value down to 5, which is top + 1.
        lua_remove(L, -2);
        return LuaTables.TakeTop(state, L, top);
    }
}
