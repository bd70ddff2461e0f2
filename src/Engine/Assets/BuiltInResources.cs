using System.Text;

namespace Engine.Assets;

/// <summary>
/// The package's built-in resources: a resource named "X/Y" is the file Resources/X/Y of the package,
/// with the first extension of <see cref="Extensions"/> that exists. Names never reach outside that folder.
/// </summary>
public static class BuiltInResources
{
    /// <summary>Extensions tried in order; the empty one last, for files stored under the bare name.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".txt", ".json", ".bytes", ""];

    /// <summary>The file behind a resource name, or null when there is none (or the name leaves the folder).</summary>
    public static string? FindFile(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var folder = EngineRuntime.Current.Paths.BuiltInResourcesFolder;
        foreach (var extension in Extensions)
        {
            var path = AppPaths.ResolveInside(folder, name + extension);
            if (path is not null && File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The resource as UTF-8 text (a byte-order mark is dropped), or null when it does not exist.</summary>
    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        return bytes is null ? null : new UTF8Encoding(false).GetString(StripBom(bytes));
    }

    /// <summary>The resource's bytes, or null when it does not exist.</summary>
    public static byte[]? LoadBytes(string name)
    {
        var path = FindFile(name);
        return path is null ? null : File.ReadAllBytes(path);
    }

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}
