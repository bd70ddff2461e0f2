namespace GameHost.LuaBridge.Tables;

/// <summary>
/// How a <see cref="ScriptTable"/> is read. One implementation reads the host's own tables, others read the
/// script engine's tables (on its stack while a batch is dispatched, or through a kept reference).
/// Reads never allocate for numbers and booleans.
/// </summary>
public interface IScriptTableAccess
{
    ScriptValue Get(in ScriptTable table, ScriptKey key);

    /// <summary>The element at a 1-based array index.</summary>
    ScriptValue Get(in ScriptTable table, int index);

    /// <summary>Length of the array part (the border of 1..n).</summary>
    int Length(in ScriptTable table);

    /// <summary>
    /// Visits every key/value pair in the table's own order. Table values are read-scoped to the visit.
    /// </summary>
    void ForEach(in ScriptTable table, ScriptPairVisitor visitor);

    /// <summary>A reference that stays valid after the read that produced <paramref name="table"/> is over.</summary>
    ScriptTable Keep(in ScriptTable table);

    /// <summary>Ends a read-scoped table (nested tables read during a dispatch are released in reverse order).</summary>
    void Release(in ScriptTable table);
}

/// <summary>One key/value pair of a table traversal.</summary>
public delegate void ScriptPairVisitor(in ScriptValue key, in ScriptValue value);
