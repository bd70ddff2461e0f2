using System.Globalization;

namespace GameHost.LuaBridge.Tables;

/// <summary>
/// The two rules by which numbers are read from script tables. Loose: nil is 0, booleans 1/0, numbers are
/// rounded to the nearest integer with halves to even, texts are parsed as decimals, anything else fails.
/// Strict: only numbers and numeric texts. Texts are always parsed with the invariant culture.
/// </summary>
public static class ScriptNumbers
{
    public static int LooseInt(in ScriptValue value, string what) => value.Kind switch
    {
        ScriptValueKind.Nil => 0,
        ScriptValueKind.Boolean => value.Boolean ? 1 : 0,
        _ => StrictInt(value, what),
    };

    public static float LooseFloat(in ScriptValue value, string what) => value.Kind switch
    {
        ScriptValueKind.Nil => 0f,
        ScriptValueKind.Boolean => value.Boolean ? 1f : 0f,
        _ => StrictFloat(value, what),
    };

    public static int StrictInt(in ScriptValue value, string what) => RoundToInt(StrictNumber(value, what), what);

    public static float StrictFloat(in ScriptValue value, string what) => (float)StrictNumber(value, what);

    /// <summary>A number, or a text that parses as one; anything else fails.</summary>
    public static double StrictNumber(in ScriptValue value, string what)
    {
        switch (value.Kind)
        {
            case ScriptValueKind.Number:
                return value.Number;
            case ScriptValueKind.String when TryParse(value.Text, out var parsed):
                return parsed;
            case ScriptValueKind.String:
                throw new ScriptDataException($"{what}: the text \"{value.Text}\" is not a number");
            case ScriptValueKind.Nil:
                throw new ScriptDataException($"{what}: a number is required and the value is missing");
            default:
                throw new ScriptDataException($"{what}: a number is required, not a {KindName(value)}");
        }
    }

    public static bool TryParse(string? text, out double value) =>
        double.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public static int RoundToInt(double number, string what)
    {
        var rounded = Math.Round(number, MidpointRounding.ToEven);
        if (rounded is < int.MinValue or > int.MaxValue || double.IsNaN(rounded))
            throw new ScriptDataException($"{what}: {ScriptValue.FormatNumber(number)} does not fit a 32-bit integer");
        return (int)rounded;
    }

    public static string KindName(in ScriptValue value) => value.Kind switch
    {
        ScriptValueKind.Nil => "nil",
        ScriptValueKind.Boolean => "boolean",
        ScriptValueKind.Number => "number",
        ScriptValueKind.String => "string",
        ScriptValueKind.Table => "table",
        _ => value.Text ?? "userdata",
    };
}
