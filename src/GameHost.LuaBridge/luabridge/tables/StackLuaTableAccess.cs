/*
 * Serves tables by their stack slot without state of its own: one shared instance works for them
 * all, because each ScriptTable carries its LuaState in Target and its absolute slot in Handle.
 * Reads go through LuaTables, which pops plain values but leaves a nested table on the stack as a
 * new ScriptTable of this access. Nested tables are therefore released innermost first, since a
 * release cuts off each slot above its own.
 */
using Scripting;
using static Scripting.Native.LuaApi;

namespace GameHost.LuaBridge.Tables;

/// <summary>
/// Reads a table that sits on the script engine's stack (at <see cref="ScriptTable.Handle"/>) for the
/// duration of one read; releasing it pops it and whatever was read above it.
/// </summary>
internal sealed class StackLuaTableAccess : IScriptTableAccess
{
    public static readonly StackLuaTableAccess Instance = new();

    public ScriptValue Get(in ScriptTable table, ScriptKey key)
    {
        var state = State(table);
        var L = state.EnterCall();
        // Taken before the key is pushed: from top 5 the key lands in slot 6, lua_rawget replaces
        // it with the value there, and TakeTop returns to 5 unless that value is a table.
        var top = lua_gettop(L);
        LuaTables.PushKey(state, L, key);
        lua_rawget(L, table.Handle);
        return LuaTables.TakeTop(state, L, top);
    }

    public ScriptValue Get(in ScriptTable table, int index)
    {
        var state = State(table);
        var L = state.EnterCall();
        var top = lua_gettop(L);
        lua_rawgeti(L, table.Handle, index);
        return LuaTables.TakeTop(state, L, top);
    }

    public int Length(in ScriptTable table) => (int)lua_objlen(State(table).EnterCall(), table.Handle);

    public void ForEach(in ScriptTable table, ScriptPairVisitor visitor)
    {
        var state = State(table);
        LuaTables.ForEach(state, state.EnterCall(), table.Handle, visitor);
    }

    public ScriptTable Keep(in ScriptTable table)
    {
        var state = State(table);
        return LuaTables.Keep(state, state.EnterCall(), table.Handle);
    }

    public void Release(in ScriptTable table)
    {
        var state = State(table);
        if (state.IsClosed) return;
        var L = state.L;
        // With Handle 6 and top 8 this leaves top 5; if the slot is already gone, nothing is
        // popped.
        if (lua_gettop(L) >= table.Handle) lua_settop(L, table.Handle - 1);
    }

    private static LuaState State(in ScriptTable table) => (LuaState)table.Target!;
}
