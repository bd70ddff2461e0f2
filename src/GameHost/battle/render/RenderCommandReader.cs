using System.Numerics;
using GameHost.Framework.Logging;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleRender;

/// <summary>
/// Typed reads of a command's data table. A number or truth value must be present and of its kind, else the
/// command fails; texts and tables may be absent. Vectors never fail the command: a missing or malformed one
/// is logged and the components not read stay 0. Nothing here allocates unless a read fails.
/// </summary>
internal static class RenderCommandReader
{
    private static readonly ScriptKey[] Components = { CommandKeys.x, CommandKeys.y, CommandKeys.z, CommandKeys.w };

    public static double Number(in ScriptTable data, ScriptKey key)
    {
        var value = data[key];
        if (value.Kind == ScriptValueKind.Number) return value.Number;
        value.Dispose();
        throw Missing(key, value, "a number");
    }

    public static int Int(in ScriptTable data, ScriptKey key)
    {
        var number = Number(data, key);
        var rounded = Math.Round(number, MidpointRounding.ToEven);
        if (rounded is < int.MinValue or > int.MaxValue || double.IsNaN(rounded))
            throw new RenderCommandException($"key \"{key}\": {ScriptValue.FormatNumber(number)} is not a 32-bit integer");
        return (int)rounded;
    }

    public static float Float(in ScriptTable data, ScriptKey key) => (float)Number(data, key);

    public static bool Bool(in ScriptTable data, ScriptKey key)
    {
        var value = data[key];
        if (value.Kind == ScriptValueKind.Boolean) return value.Boolean;
        value.Dispose();
        throw Missing(key, value, "a truth value");
    }

    public static string? Text(in ScriptTable data, ScriptKey key)
    {
        var value = data[key];
        switch (value.Kind)
        {
            case ScriptValueKind.Nil:
                return null;
            case ScriptValueKind.String:
                return value.Text;
            default:
                value.Dispose();
                throw Missing(key, value, "a text");
        }
    }

    /// <summary>A read-scoped table (dispose it), or a null table when absent and not required.</summary>
    public static ScriptTable Table(in ScriptTable data, ScriptKey key, bool required)
    {
        var value = data[key];
        if (value.Kind == ScriptValueKind.Table) return value.Table;
        if (value.IsNil && !required) return default;
        value.Dispose();
        throw Missing(key, value, "a table");
    }

    public static Vector3 Vec3(in ScriptTable data, ScriptKey key)
    {
        var v = Vector(data, key, 3);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public static Vector4 Vec4(in ScriptTable data, ScriptKey key) => Vector(data, key, 4);

    public static Vector4 Vector(in ScriptTable data, ScriptKey key, int count)
    {
        var value = data[key];
        try
        {
            if (value.Kind == ScriptValueKind.Table) return VectorOf(value.Table, count);
            ConverterError($"key \"{key}\": a vector table is required, not a {ScriptNumbers.KindName(value)}");
            return default;
        }
        finally
        {
            value.Dispose();
        }
    }

    /// <summary>
    /// Elements 1..count of an array, or the fields x, y, z, w of a vector value; nil elements are 0, numeric
    /// texts are parsed, booleans are 1/0; a failing element is logged and it and the rest stay 0.
    /// </summary>
    public static Vector4 VectorOf(in ScriptTable table, int count)
    {
        Span<float> c = stackalloc float[4];
        if (table.IsNull)
        {
            ConverterError("a vector table is required, not nil");
            return default;
        }
        var named = IsNamedVector(table);
        for (var i = 0; i < count; i++)
        {
            var element = named ? table[Components[i]] : table[i + 1];
            element.Dispose();
            if (!TryComponent(element, out c[i]))
            {
                ConverterError($"vector element {i + 1}: a number is required, not a {ScriptNumbers.KindName(element)}");
                c[i] = 0;
                break;
            }
        }
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    public static Vector3 AsVector3(this Vector4 v) => new(v.X, v.Y, v.Z);

    private static bool IsNamedVector(in ScriptTable table)
    {
        var first = table[1];
        first.Dispose();
        if (!first.IsNil) return false;
        var x = table[CommandKeys.x];
        x.Dispose();
        return !x.IsNil;
    }

    private static bool TryComponent(in ScriptValue value, out float component)
    {
        switch (value.Kind)
        {
            case ScriptValueKind.Nil:
                component = 0;
                return true;
            case ScriptValueKind.Number:
            case ScriptValueKind.Boolean:
                component = (float)value.Number;
                return true;
            case ScriptValueKind.String when ScriptNumbers.TryParse(value.Text, out var parsed):
                component = (float)parsed;
                return true;
            default:
                component = 0;
                return false;
        }
    }

    private static void ConverterError(string message) => Logger.LogError("LuaTable2Object", message);

    private static RenderCommandException Missing(ScriptKey key, in ScriptValue value, string wanted) =>
        value.IsNil
            ? new RenderCommandException($"required key \"{key}\" is missing ({wanted} is needed)")
            : new RenderCommandException($"key \"{key}\" holds a {ScriptNumbers.KindName(value)}, {wanted} is needed");
}
