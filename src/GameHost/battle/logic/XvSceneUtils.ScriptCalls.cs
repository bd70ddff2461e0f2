using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost.BattleLogic;

/// <summary>
/// Script arrays read into host lists.
/// </summary>
public static partial class XvSceneUtils
{
    /// <summary>The length of the table's array part; nil fails.</summary>
    public static int GetIntListCount(LuaTable lt) => lt.Length;

    /// <summary>The array elements by the loose number rule (nil 0, halves to even, texts parsed); nil gives an empty list.</summary>
    public static List<int> GetIntListByLuaTable(LuaTable? lt) => ListOf(lt, ScriptNumbers.LooseInt);

    public static List<float> GetFloatListByLuaTable(LuaTable? lt) => ListOf(lt, ScriptNumbers.LooseFloat);

    private delegate T ReadValue<T>(in ScriptValue value, string what);

    private static List<T> ListOf<T>(LuaTable? lt, ReadValue<T> read)
    {
        var list = new List<T>();
        if (lt is null) return list;
        var n = lt.Length;
        for (var i = 1; i <= n; i++) list.Add(read(ScriptValueOf(lt[i]), "element " + i));
        return list;
    }

    /// <summary>One integer list per element, each element a table; nil fails.</summary>
    public static List<List<int>> ParseIntList2ByLuaTable(LuaTable lt)
    {
        var lists = new List<List<int>>();
        var n = lt.Length;
        for (var i = 1; i <= n; i++)
        {
            if (lt[i] is not LuaTable inner) throw new ScriptDataException("element " + i + ": a table is required");
            using (inner) lists.Add(GetIntListByLuaTable(inner));
        }
        return lists;
    }

    /// <summary>The texts of the elements at 1 … n (numbers as the scripts print them, nil as an empty text).</summary>
    public static List<string> GetStringListByLuaTable(LuaTable? lt)
    {
        var list = new List<string>();
        if (lt is null) return list;
        var n = lt.Length;
        for (var i = 1; i <= n; i++)
        {
            var value = lt[i];
            list.Add(value switch
            {
                null => string.Empty,
                string text => text,
                double number => ScriptValue.FormatNumber(number),
                bool flag => flag ? "true" : "false",
                _ => ScriptValueOf(value).ToString(),
            });
            (value as IDisposable)?.Dispose();
        }
        return list;
    }

    private static ScriptValue ScriptValueOf(object? value) => value switch
    {
        null => ScriptValue.Nil,
        double number => ScriptValue.FromNumber(number),
        bool flag => ScriptValue.FromBoolean(flag),
        string text => ScriptValue.FromString(text),
        LuaTable table => Disposed(table, ScriptValue.FromOther("table")),
        _ => ScriptValue.FromOther(value.GetType().Name),
    };

    private static ScriptValue Disposed(IDisposable handle, ScriptValue value)
    {
        handle.Dispose();
        return value;
    }
}
