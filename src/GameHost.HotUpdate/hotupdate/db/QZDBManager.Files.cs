using System.Diagnostics;
using GameHost.Framework.Platform;

namespace GameHost.HotUpdate.Db;

public static partial class QZDBManager
{
    private const string JarScheme = "jar";

    /// <summary>
    /// The real path of a logical file name: package or persistent folder + "/release/" + its url; a name
    /// beginning with "/" as it stands; null for a name the cache does not hold or whose place is not known.
    /// </summary>
    public static string? GetRealFileName(string name)
    {
        if (name is null) return null;
        if (name.StartsWith('/')) return name;
        var s = S;
        if (!s.ReslibCache.TryGetValue(name, out var item)) return null;
        switch (item.location)
        {
            case 1:
                return ReleasePath(s.StreamingAssetsPath, name, item.url);
            case 2:
                return ReleasePath(s.PersistentDataPath, name, item.url);
            case 3:
                LogError("GetRealFileName Error, file location should not be 3 for now. [{0}]", name);
                return null;
            default:
                LogError("QZDBManager GetRealFileName Error, file location error. [{0}, location = {1}]", name, item.location);
                return null;
        }
    }

    public static string? GetPersistentFile(string name) =>
        name is not null && S.ReslibCache.TryGetValue(name, out var item) ? ReleasePath(S.PersistentDataPath, name, item.url) : null;

    public static string? GeStreamingFile(string name) =>
        name is not null && S.ReslibCache.TryGetValue(name, out var item) ? ReleasePath(S.StreamingAssetsPath, name, item.url) : null;

    public static string GetRealFileNameInDev(string name) => name;

    /// <summary>
    /// Folder + "/release/" + url. The url comes from a downloaded index: one that would leave the release
    /// folder (absolute, "..") is refused (logged, null).
    /// </summary>
    private static string? ReleasePath(string folder, string name, string url)
    {
        if (!StaysBelow(url))
        {
            LogError("GetRealFileName Error, the url of {0} leaves the release folder: [{1}]", name, url);
            return null;
        }
        return string.Concat(folder, ReleaseFolder, url);
    }

    /// <summary>A relative path none of whose segments is "..": it names a place below the folder it is joined to.</summary>
    private static bool StaysBelow(string url)
    {
        if (string.IsNullOrEmpty(url) || url[0] is '/' or '\\' || Path.IsPathRooted(url)) return false;
        var span = url.AsSpan();
        while (!span.IsEmpty)
        {
            var cut = span.IndexOfAny('/', '\\');
            var segment = cut < 0 ? span : span[..cut];
            if (segment.SequenceEqual("..")) return false;
            span = cut < 0 ? ReadOnlySpan<char>.Empty : span[(cut + 1)..];
        }
        return true;
    }

    public static void AddArtMapping(string realPath, string name) => S.ArtNameMaping[realPath] = name;

    public static string? GetArtMappingStr(string realPath) =>
        realPath is not null && S.ArtNameMaping.TryGetValue(realPath, out var name) ? name : null;

    // ---- files, in the package ("jar" paths) or not -----------------------------------------------------

    public static bool FileExists(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        return path.StartsWith(JarScheme, StringComparison.Ordinal) ? NativeScriptLibrary.NativeFileExistInAssets(path) : File.Exists(path);
    }

    public static byte[]? GetFileContent(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.StartsWith(JarScheme, StringComparison.Ordinal))
        {
            var buffer = new byte[NativeScriptLibrary.NativeGetFileSize(path)];
            NativeScriptLibrary.NativeGetFileContent(path, buffer);
            return buffer;
        }
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("GetFileContent Error, cannot read [{0}]: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Copies a file (or a package file) over the destination; a missing source leaves it as it was.</summary>
    public static void CopyFile(string source, string destination) => TryCopyFile(source, destination);

    /// <summary>
    /// As <see cref="CopyFile"/>; false (logged) when nothing was copied. The copy is written beside the
    /// destination, flushed and renamed over it, so the destination is the old file or the whole new one, after a
    /// full disk as after a kill.
    /// </summary>
    internal static bool TryCopyFile(string source, string destination)
    {
        if (!FileExists(source))
        {
            LogError("CopyFile Error, file not exists. [{0}]", source);
            return false;
        }
        var side = destination + ".copying";
        try
        {
            var folder = Path.GetDirectoryName(destination);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (source.StartsWith(JarScheme, StringComparison.Ordinal)) File.WriteAllBytes(side, GetFileContent(source) ?? []);
            else File.Copy(source, side, overwrite: true);
            Engine.Storage.DurableFile.Replace(side, destination);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("CopyFile Error, cannot copy [{0}] to [{1}]: {2}", source, destination, e.Message);
            TryDelete(side);
            return false;
        }
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) TryDelete(path);
    }

    /// <summary>
    /// The byte offset at which a bundle file's data begins: the configured one, else the one our bundle builder
    /// writes, which puts no bytes before a bundle's data whatever its path.
    /// </summary>
    public static int GetBundleFileOffset(string path) => S.AbFixOffset >= 0 ? S.AbFixOffset : 0;

    /// <summary>Runs the action and says how long it took.</summary>
    public static TimeSpan Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed;
    }

    /// <summary>Diagnostic: calls the wrapper with null texts and buffers and a zero size, and reads nothing back.</summary>
    public static void TestNativeThrow()
    {
        var size = 0;
        NativeScriptLibrary.NativeSetSqliteEncryptKey(null, null);
        NativeScriptLibrary.NativeExcuteSqlite3(null, null, null, ref size);
        NativeScriptLibrary.Native_Sqlite3_prepare(null, null);
        NativeScriptLibrary.Native_Sqlite3_column_text(0, null, ref size);
        NativeScriptLibrary.Native_Sqlite3_finalize();
    }
}
