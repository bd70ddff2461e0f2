/// <summary>Reads <see cref="HostTable"/>s; they live as long as they are referenced, so nothing is released.</summary>
public sealed class HostTableAccess : IScriptTableAccess
{
    /// <summary>
    /// One shared instance is enough because the class has no fields of its own; the private
    /// constructor keeps it the only one.
    /// </summary>
    public static readonly HostTableAccess Instance = new();

    private HostTableAccess()
    {
    }

    /// <summary>
    /// Looks the key up by its text; the UTF-8 form kept in ScriptKey plays no part for host
    /// tables.
    /// </summary>
    public ScriptValue Get(in ScriptTable table, ScriptKey key) => ToValue(Of(table)[key.Text]);

    public ScriptValue Get(in ScriptTable table, int index) => ToValue(Of(table)[index]);

    public int Length(in ScriptTable table) => Of(table).Length;

    /// <summary>
    /// Steps through the pairs by position: the cursor is the index of the next pair and moves on
    /// by one per call. At the end both outputs become nil, the result is false and the cursor
    /// stays put.
    /// </summary>
    public bool Next(in ScriptTable table, ref int cursor, out ScriptValue key, out ScriptValue value)
    {
        var t = Of(table);
        if (cursor >= t.PairCount)
        {
            key = value = ScriptValue.Nil;
            return false;
        }
        var (k, v) = t.PairAt(cursor++);
        key = ToValue(k);
        value = ToValue(v);
        return true;
    }

    public ScriptTable Keep(in ScriptTable table) => table;

    public void Release(in ScriptTable table)
    {
    }

    private static HostTable Of(in ScriptTable table) => (HostTable)table.Target!;

    /// <summary>
    /// Wraps a host object by its runtime type. A type without its own case passes on just its type
    /// name, not its content.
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
