using System.Numerics;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleLogic.Templates;

/// <summary>
/// Reads one row of a template table by the key rules of the templates; every failure names the operation,
/// the row and the key.
/// </summary>
internal readonly struct TemplateRow
{
    private readonly string _operation;
    private readonly ScriptTable _row;
    private readonly string _rowName;

    public TemplateRow(string operation, ScriptTable row, string rowName)
    {
        _operation = operation;
        _row = row;
        _rowName = rowName;
    }

    public TemplateRow WithId(int id) => new(_operation, _row, $"id {id}");

    public string Where(string key) => $"{_operation}: row {_rowName}: key \"{key}\"";

    public ScriptDataException Fail(string message) => new($"{_operation}: row {_rowName}: {message}");

    /// <summary>The raw value; a table value must be disposed by the caller.</summary>
    public ScriptValue Raw(string key) => _row[ScriptKeys.Of(key)];

    public bool Has(string key) => Peek(key) != ScriptValueKind.Nil;

    /// <summary>Present and not the boolean false.</summary>
    public bool Valid(string key)
    {
        var value = Raw(key);
        var valid = GameDataManager.IsValidValue(value);
        value.Dispose();
        return valid;
    }

    public int LooseInt(string key) => Number(key, static (in ScriptValue v, string w) => ScriptNumbers.LooseInt(v, w));

    public float LooseFloat(string key) => Number(key, static (in ScriptValue v, string w) => ScriptNumbers.LooseFloat(v, w));

    public int StrictInt(string key) => Number(key, static (in ScriptValue v, string w) => ScriptNumbers.StrictInt(v, w));

    public float StrictFloat(string key) => Number(key, static (in ScriptValue v, string w) => ScriptNumbers.StrictFloat(v, w));

    public string? Text(string key)
    {
        var value = Raw(key);
        value.Dispose();
        return value.Kind switch
        {
            ScriptValueKind.Nil => null,
            ScriptValueKind.String => value.Text,
            _ => throw new ScriptDataException($"{Where(key)}: a text is required, not a {ScriptNumbers.KindName(value)}"),
        };
    }

    /// <summary>The text of whatever value the key holds, null when absent.</summary>
    public string? TextOfValue(string key)
    {
        var value = Raw(key);
        value.Dispose();
        return value.IsNil ? null : GameDataManager.TextOf(value);
    }

    /// <summary>A kept table, or a null table when absent.</summary>
    public ScriptTable Table(string key)
    {
        var value = Raw(key);
        try
        {
            return value.Kind switch
            {
                ScriptValueKind.Nil => default,
                ScriptValueKind.Table => value.Table.Keep(),
                _ => throw new ScriptDataException($"{Where(key)}: a table is required, not a {ScriptNumbers.KindName(value)}"),
            };
        }
        finally
        {
            value.Dispose();
        }
    }

    public Vector3 Point(string key)
    {
        var value = Raw(key);
        try
        {
            return GameDataManager.PointOf(value, Where(key));
        }
        finally
        {
            value.Dispose();
        }
    }

    /// <summary>The array elements 1..n as loose ints; nil gives an empty list.</summary>
    public List<int> IntList(string key)
    {
        var value = Raw(key);
        try
        {
            return GameDataManager.IntListOf(value, Where(key));
        }
        finally
        {
            value.Dispose();
        }
    }

    /// <summary>Appends the array elements 1..n as loose ints.</summary>
    public void AppendInts(string key, List<int> target) => target.AddRange(IntList(key));

    private ScriptValueKind Peek(string key)
    {
        var value = Raw(key);
        value.Dispose();
        return value.Kind;
    }

    private delegate T Reader<T>(in ScriptValue value, string what);

    // A table of many rows (a path grid's cells) reads thousands of numbers: the description that names the
    // operation, the row and the key is made only when a value fails, by reading it again with it.
    private T Number<T>(string key, Reader<T> read)
    {
        var value = Raw(key);
        try
        {
            return read(value, key);
        }
        catch (ScriptDataException)
        {
            return read(value, Where(key));
        }
        finally
        {
            value.Dispose();
        }
    }
}
