using System.Globalization;
using GameHost.Framework.Logging;
using Scripting;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>
/// The reads shared by the LuaTable2Object_ converters: positional numbers by the loose rule, typed
/// fields, optional vector fields, and the one error line per failure.
/// </summary>
internal static class LuaTableReads
{
    public const string Module = "LuaTable2Object";

    public static void LogFailure(Exception e) => Logger.LogError(Module, e.Message);

    /// <summary>
    /// Element i as a number: nil gives 0, a number its value, a numeric text its value (invariant culture,
    /// so a device's decimal comma cannot change it), a boolean 1 or 0; anything else fails.
    /// </summary>
    public static float Number(LuaTable table, int index)
    {
        var v = table[index];
        return v switch
        {
            null => 0f,
            double d => (float)d,
            bool b => b ? 1f : 0f,
            string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
            string s => throw new FormatException($"element {index} ('{s}') is not a number"),
            IDisposable h => Dispose(h, index),
            _ => throw new FormatException($"element {index} is not a number"),
        };
    }

    private static float Dispose(IDisposable handle, int index)
    {
        handle.Dispose();
        throw new FormatException($"element {index} is a {handle.GetType().Name}, not a number");
    }

    /// <summary>Fills up to components.Length elements; on failure logs once and leaves the rest at zero.</summary>
    public static void Components(LuaTable? table, Span<float> components)
    {
        try
        {
            if (table is null) throw new ArgumentNullException(nameof(table), "the script table is null");
            for (var i = 0; i < components.Length; i++) components[i] = Number(table, i + 1);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or ObjectDisposedException or LuaArgumentException)
        {
            LogFailure(e);
        }
    }

    /// <summary>A vector field: a table converts (a failing conversion is logged by it), nil stays zero.</summary>
    public static void VectorField(LuaTable table, string key, Span<float> components)
    {
        switch (table.TypeOf(key))
        {
            case LuaValueType.Nil:
                return;
            case LuaValueType.Table:
                using (var inner = table.Get<LuaTable>(key)) Components(inner, components);
                return;
            default:
                throw new LuaArgumentException($"field '{key}': table expected, got {table.TypeOf(key).ToString().ToLowerInvariant()}");
        }
    }
}
