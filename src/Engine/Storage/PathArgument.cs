namespace Engine.Storage;

/// <summary>
/// A path or key a script handed over, refused in the host's own words when empty: the runtime's refusal would
/// name its own parameter, which the script never saw.
/// </summary>
public static class PathArgument
{
    public static string Require(string? path, string what) =>
        string.IsNullOrEmpty(path) ? throw new ArgumentException($"{what} is empty") : path;
}
