using Scripting;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>
/// A list from the array part of a table. Values of the generic object type or of a non-object type
/// (number, boolean, text) are taken as they arrive; records and classes go through the converter.
/// </summary>
public class LuaTable2Object_List<V>
{
    private static readonly Type objectType = typeof(object);

    public static List<V> ConstructByLuaTable(LuaTable? table, Func<LuaTable?, V> converter)
    {
        var list = new List<V>();
        try
        {
            if (table is null) throw new ArgumentNullException(nameof(table), "the script table is null");
            var plain = typeof(V) == objectType || typeof(V).IsValueType || typeof(V) == typeof(string);
            var n = table.Length;
            for (var i = 1; i <= n; i++)
            {
                if (plain)
                {
                    list.Add(table.TypeOf(i) == LuaValueType.Nil ? default! : table.Get<V>(i));
                    continue;
                }
                using var element = table.TypeOf(i) == LuaValueType.Table ? table.Get<LuaTable>(i) : null;
                list.Add(converter(element));
            }
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException or InvalidCastException)
        {
            LuaTableReads.LogFailure(e);
        }
        return list;
    }

    public static List<V> ConstructByLuaTable(LuaTable? table, string tableKey, Func<LuaTable?, V> converter)
    {
        try
        {
            if (table is null) throw new ArgumentNullException(nameof(table), "the script table is null");
            using var inner = table.Get<LuaTable>(tableKey);
            return ConstructByLuaTable(inner, converter);
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException)
        {
            LuaTableReads.LogFailure(e);
            return new List<V>();
        }
    }
}
