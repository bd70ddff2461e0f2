namespace Scripting;

/// <summary>A script passed a value that a bound member cannot take. Reaches the script as a script error.</summary>
public sealed class LuaArgumentException(string message) : Exception(message)
{
    public static LuaArgumentException Bad(int index, string expected, string got) =>
        new($"bad argument #{index} ({expected} expected, got {got})");
}
