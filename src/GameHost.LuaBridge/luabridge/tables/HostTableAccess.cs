/*
 * Lets readers of ScriptTable work on a HostTable, which travels as the table's Target and is cast
 * back on each call. Values pass through ToValue, and nested host tables are wrapped again as
 * views, not copied.
 */
namespace GameHost.LuaBridge.Tables;

/// <summary>Reads <see cref="HostTable"/>s; they live as long as they are referenced, so nothing is released.</summary>
public sealed class HostTableAccess : IScriptTableAccess
{
    public static readonly HostTableAccess Instance = new();

    private HostTableAccess()
    {
    }

    public ScriptValue Get(in ScriptTable table, ScriptKey key) => ToValue(Of(table)[key.Text]);

    public ScriptValue Get(in ScriptTable table, int index) => ToValue(Of(table)[index]);

    public int Length(in ScriptTable table) => Of(table).Length;

    public void ForEach(in ScriptTable table, ScriptPairVisitor visitor)
    {
        var t = Of(table);
        // Positions cover the array part first, then the named keys: for { 10, ["id"] = 5 }
        // position 0 gives key 1 with 10, and position 1 gives "id" with 5.
        for (var i = 0; i < t.PairCount; i++)
        {
            var (k, v) = t.PairAt(i);
            visitor(ToValue(k), ToValue(v));
        }
    }

    public ScriptTable Keep(in ScriptTable table) => table;

    public void Release(in ScriptTable table)
    {
    }

    private static HostTable Of(in ScriptTable table) => (HostTable)table.Target!;

    /// <summary>
    /// The numeric types listed become script numbers; a type without a case, such as short,
    /// becomes an "other" value carrying only its type name, "Int16".
    /// </summary>
    public static ScriptValue ToValue(object? value) => value switch
    {
        null => ScriptValue.Nil,
        bool b => ScriptValue.FromBoolean(b),
        double d => ScriptValue.FromNumber(d),
        float f => ScriptValue.FromNumber(f),
        int i => ScriptValue.FromNumber(i),
        long l => ScriptValue.FromNumber(l),
        string s => ScriptValue.FromString(s),
        HostTable t => ScriptValue.FromTable(t.AsScriptTable()),
        ScriptTable t => ScriptValue.FromTable(t),
        _ => ScriptValue.FromOther(value.GetType().Name),
    };
}
