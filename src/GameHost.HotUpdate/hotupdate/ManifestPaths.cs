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
    /// The longest name a path may have in one segment, in UTF-8 bytes: the file system's 255 less the side
    /// file's suffix ("." + digest + ".part") with room to spare.
    /// </summary>
    public const int LongestSegmentBytes = 200;

    /// <summary>The longest listed path, in characters: well inside the file system's bound with the persistent folder before it.</summary>
    public const int LongestPath = 1024;

    // A refused path is shown up to this many characters: a hostile name may be of any length.
    private const int ShownPathLength = 120;

    /// <summary>
    /// Whether <paramref name="path"/> is a relative path of plain segments: no "..", no rooted or drive-letter
    /// path, no backslash, no empty segment. Logs one error naming the refused path otherwise.
    /// </summary>
    public static bool IsSafe(string? path, string context)
    {
        if (!IsPlainRelative(path))
        {
            Logger.LogError($"{context}: the manifest path '{Shown(path)}' is refused (it would leave the bundle folder)");
            return false;
        }
        if (!IsWithinBounds(path))
        {
            Logger.LogError($"{context}: the manifest path '{Shown(path)}' ({path.Length} characters) is refused (it is too long for a file name: at most {LongestPath} characters, {LongestSegmentBytes} bytes between slashes)");
            return false;
        }
        if (IsInWorkFolder(path))
        {
            Logger.LogError($"{context}: the manifest path '{Shown(path)}' is refused (the folder {WorkFolder} holds the host's side files)");
            return false;
        }
        return true;
    }

    /// <summary>As <see cref="IsSafe"/> without a log line, for checks on workers and of paths already checked.</summary>
    public static bool IsSafeQuiet([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? path) =>
        IsPlainRelative(path) && IsWithinBounds(path) && !IsInWorkFolder(path);

    /// <summary>Whether the path's length and each of its segments' fit a file name on any file system the host runs on.</summary>
    public static bool IsWithinBounds(string path)
    {
        if (path.Length > LongestPath) return false;
        foreach (var segment in path.Split('/'))
            if (System.Text.Encoding.UTF8.GetByteCount(segment) > LongestSegmentBytes) return false;
        return true;
    }

    private static string Shown(string? path) => path is { Length: > ShownPathLength } ? path[..ShownPathLength] + "…" : path ?? "";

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
