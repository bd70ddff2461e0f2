using System.Globalization;
using GameHost.Framework.Logging;
using Scripting;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>
/// A dictionary from the table under a key. Values of the generic object type or of a non-object type use
/// the binding layer's own table-to-dictionary conversion (null when it fails); records and classes go
/// through the converter, and a key that repeats after conversion is logged and skipped.
/// </summary>
public class LuaTable2Object_Dictionary<K, V> where K : notnull
{
    private static readonly Type objectType = typeof(object);

    public static Dictionary<K, V>? ConstructByLuaTable(LuaTable? table, string tableKey, Func<LuaTable?, V> converter)
    {
        if (typeof(V) == objectType || typeof(V).IsValueType || typeof(V) == typeof(string))
        {
            try
            {
                using var plain = table?.Get<LuaTable>(tableKey) ?? throw new ArgumentNullException(nameof(table), $"no table under '{tableKey}'");
                return plain.ToDictionary<K, V>();
            }
            catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException or InvalidCastException or FormatException or OverflowException)
            {
                LuaTableReads.LogFailure(e);
                return null;
            }
        }
        var result = new Dictionary<K, V>();
        try
        {
            using var inner = table?.Get<LuaTable>(tableKey) ?? throw new ArgumentNullException(nameof(table), $"no table under '{tableKey}'");
            foreach (var (rawKey, value) in inner.Pairs())
            {
                var key = (K)Convert.ChangeType(rawKey, typeof(K), CultureInfo.InvariantCulture);
                if (result.ContainsKey(key))
                {
                    Logger.LogError(LuaTableReads.Module, string.Format("lua给的字典中有key是重复的：字段名：{0},key名：{1}", tableKey, key));
                    (value as IDisposable)?.Dispose();
                    continue;
                }
                using var element = value as LuaTable;
                result.Add(key, converter(element));
                if (value is not LuaTable) (value as IDisposable)?.Dispose();
            }
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            LuaTableReads.LogFailure(e);
        }
        return result;
    }
}
