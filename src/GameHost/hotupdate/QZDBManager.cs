/// <summary>
/// The file index of hot-update mode, as far as the bundle loaders use it: logical file names to real paths,
/// and real bundle paths back to the logical names they were resolved from.
/// </summary>
public static class QZDBManager
{
    // The reverse table belongs to the launch.
    private static Dictionary<string, string> _artNameMaping => Engine.LaunchServices.Current.Get<ArtNames>().ByRealPath;

    /// <summary>The real path of a logical file name; null while the index does not know it.</summary>
    public static string? GetRealFileName(string name) => null;

    /// <summary>The script bundle names of the file index for this pointer size; none while the index is not read.</summary>
    public static HashSet<string> GetLuaFiles() => new(StringComparer.Ordinal);

    /// <summary>Records (or replaces) which logical name a real bundle path stands for.</summary>
    public static void AddArtMapping(string realPath, string name) => _artNameMaping[realPath] = name;

    /// <summary>The logical name recorded for a real bundle path, or null.</summary>
    public static string? GetArtMappingStr(string realPath) => _artNameMaping.GetValueOrDefault(realPath);

    private sealed class ArtNames
    {
        public readonly Dictionary<string, string> ByRealPath = new(StringComparer.Ordinal);
    }
}
