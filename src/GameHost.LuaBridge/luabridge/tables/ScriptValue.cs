using System.Globalization;

namespace GameHost.LuaBridge.Tables;

/// <summary>One value read from a script table. Tables inside it must be disposed when read-scoped.</summary>
public readonly struct ScriptValue
{
    private ScriptValue(ScriptValueKind kind, double number, string? text, ScriptTable table)
    {
        Kind = kind;
        Number = number;
        Text = text;
        Table = table;
    }

    public static ScriptValue Nil => default;

    public ScriptValueKind Kind { get; }

    /// <summary>The number, or 1/0 for a boolean.</summary>
    public double Number { get; }

    public string? Text { get; }

    public ScriptTable Table { get; }

    public bool IsNil => Kind == ScriptValueKind.Nil;

    public bool Boolean => Kind == ScriptValueKind.Boolean && Number != 0;

    public static ScriptValue FromNumber(double value) => new(ScriptValueKind.Number, value, null, default);

    public static ScriptValue FromBoolean(bool value) => new(ScriptValueKind.Boolean, value ? 1 : 0, null, default);

    public static ScriptValue FromString(string value) => new(ScriptValueKind.String, 0, value, default);

    public static ScriptValue FromTable(ScriptTable table) => new(ScriptValueKind.Table, 0, null, table);

    public static ScriptValue FromOther(string typeName) => new(ScriptValueKind.Other, 0, typeName, default);

    /// <summary>Releases the table of a read-scoped table value; nothing for other kinds.</summary>
    public void Dispose()
    {
        if (Kind == ScriptValueKind.Table) Table.Dispose();
    }

    /// <summary>The value's text as the scripts would write it ("nil", "true", "12", "1.5", the string).</summary>
    public override string ToString() => Kind switch
    {
        ScriptValueKind.Nil => "nil",
        ScriptValueKind.Boolean => Boolean ? "true" : "false",
        ScriptValueKind.Number => FormatNumber(Number),
        ScriptValueKind.String => Text ?? string.Empty,
        ScriptValueKind.Table => "table",
        _ => Text ?? "userdata",
    };

    /// <summary>A number as the script engine prints it: whole numbers without a fraction.</summary>
    public static string FormatNumber(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 1e15
            ? ((long)value).ToString(CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);
}
