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

    /// <summary>The package's built-in resources (text assets, serialised objects, textures).</summary>
    public string BuiltInResourcesFolder => Path.Combine(PackageFolder, "Resources");

    /// <summary>Files shipped with the package and read as they are (bundles, databases, films).</summary>
    public string PackagedDataFolder => Path.Combine(PackageFolder, "StreamingAssets");

    public string TemporaryFolder => Path.Combine(PersistentFolder, "tmp");

    /// <summary>
    /// A path inside the package folder for a relative path, or null when the path would leave the folder
    /// (absolute paths, "..").
    /// </summary>
    public string? ResolveInsidePackage(string relativePath) => ResolveInside(PackageFolder, relativePath);

    public static string? ResolveInside(string root, string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relativePath));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
