namespace Engine;

/// <summary>The application's folders: the read-only package and the writable persistent folder.</summary>
public sealed class AppPaths
{
    public AppPaths(string packageFolder, string persistentFolder)
    {
        PackageFolder = Path.GetFullPath(packageFolder);
        PersistentFolder = Path.GetFullPath(persistentFolder);
    }

    /// <summary>The installed application (on the phone, the package file).</summary>
    public string PackageFolder { get; }

    /// <summary>Writable per-user storage that survives updates of the package.</summary>
    public string PersistentFolder { get; }

    public const string BuiltInResourcesName = "Resources";
    public const string PackagedDataName = "StreamingAssets";

    /// <summary>The package's built-in resources (text assets, serialised objects, textures).</summary>
    public string BuiltInResourcesFolder => Path.Combine(PackageFolder, BuiltInResourcesName);

    /// <summary>Files shipped with the package and read as they are (bundles, databases, films).</summary>
    public string PackagedDataFolder => Path.Combine(PackageFolder, PackagedDataName);

    public static string? ResolveInside(string root, string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relativePath));
        if (!IsUnder(full, rootFull)) return null;
        // The text stays inside; where it really leads must too (links are followed when the file is opened).
        var realRoot = RealPath(rootFull);
        var real = RealPath(full);
        return real is not null && realRoot is not null && IsUnder(real, realRoot) ? full : null;
    }

    /// <summary>Whether the file really lies inside the folder, every symbolic link on the way followed.</summary>
    public static bool IsReallyInside(string file, string folder)
    {
        var real = RealPath(file);
        var realFolder = RealPath(folder);
        return real is not null && realFolder is not null && IsUnder(real, realFolder);
    }

    /// <summary>
    /// The path with every symbolic link on the way replaced by its target, dangling links included (the part
    /// that does not exist is kept as written); null when links cannot be resolved (a loop, no access).
    /// </summary>
    public static string? RealPath(string path) => RealPath(path, 0);

    private static string? RealPath(string path, int depth)
    {
        if (depth > 40) return null;
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        try
        {
            for (var i = 0; i < parts.Length; i++)
            {
                var next = Path.Combine(current, parts[i]);
                // The link itself, not what it leads to: a dangling link still says where it would go.
                var target = new FileInfo(next).LinkTarget;
                if (target is not null)
                {
                    var resolved = RealPath(Path.GetFullPath(target, current), depth + 1);
                    if (resolved is null) return null;
                    current = resolved;
                }
                else if (File.Exists(next) || Directory.Exists(next)) current = next;
                else return Path.Combine([current, .. parts[i..]]);
            }
            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsUnder(string full, string rootFull)
    {
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }
}
