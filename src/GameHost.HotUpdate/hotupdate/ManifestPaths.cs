using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>
/// Checks on what a manifest from a server or a local file says before it reaches the file system: a path
/// stays inside its set's folder and out of the host's own work folder there, a digest is 40 upper-case
/// hexadecimal digits.
/// </summary>
public static class ManifestPaths
{
    /// <summary>
    /// The folder of a set's folder where the host keeps its side files (partial downloads, the manifest's next
    /// copy). No listed path may begin with it, so no listed file and no side file can take each other's place.
    /// </summary>
    public const string WorkFolder = ".host-work";

    /// <summary>
    /// Whether <paramref name="path"/> is a relative path of plain segments: no "..", no rooted or drive-letter
    /// path, no backslash, no empty segment. Logs one error naming the refused path otherwise.
    /// </summary>
    public static bool IsSafe(string? path, string context)
    {
        if (!IsPlainRelative(path))
        {
            Logger.LogError($"{context}: the manifest path '{path}' is refused (it would leave the bundle folder)");
            return false;
        }
        if (IsInWorkFolder(path))
        {
            Logger.LogError($"{context}: the manifest path '{path}' is refused (the folder {WorkFolder} holds the host's side files)");
            return false;
        }
        return true;
    }

    /// <summary>As <see cref="IsSafe"/> without a log line, for checks on workers and of paths already checked.</summary>
    public static bool IsSafeQuiet([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? path) => IsPlainRelative(path) && !IsInWorkFolder(path);

    public static bool IsPlainRelative([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        if (path.StartsWith('/') || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    private static bool IsInWorkFolder(string path) =>
        path.StartsWith(WorkFolder, StringComparison.OrdinalIgnoreCase)
        && (path.Length == WorkFolder.Length || path[WorkFolder.Length] == '/');

    public static bool IsDigest(string? sha1) =>
        sha1 is { Length: 40 } && sha1.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F');
}
