/*
 * Gives scripts static file helpers that mostly answer empty paths with null, false or no action
 * instead of an exception. Reads and writes report through FileCatchData; the writes all run
 * inside Write, which turns expected failures into a result, and reach the disk through WriteWhole
 * and AtomicFile. The folder deletions differ in what they tolerate and in whether the named
 * folder itself goes, so they are not interchangeable. The rest derives digests, path texts and
 * size texts without touching shared mutable state.
 */
using Engine.Storage;
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Logging;
using Scripting;

namespace GameHost.Framework.Files;

/// <summary>File and folder operations, MD5 digests and path and size texts for the scripts.</summary>
[LuaBind]
public static class FileTools
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    /// <summary>
    /// The index is the power of 1024 that HumanReadableFilesize divided by, so the order matters.
    /// </summary>
    private static readonly ImmutableArray<string> SizeUnits = ["B", "KB", "MB", "GB", "TB", "PB"];

    public static bool FileExist(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static bool DirectoryExist(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    public static string FormatPath(string path) => path.Replace('\\', '/');

    public static void MoveFile(string srcPath, string destPath)
    {
        PathArgument.Require(srcPath, "the file to move");
        PathArgument.Require(destPath, "the destination");
        srcPath = FormatPath(srcPath);
        destPath = FormatPath(destPath);
        // A bare file name has an empty folder part and a root has none; neither needs a folder
        // made.
        var folder = Path.GetDirectoryName(destPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // A rename rather than a copy, so that a kill finds the old file or the whole new one under the name;
        // flushed, so that a power cut does too.
        Engine.Storage.DurableFile.Replace(srcPath, destPath);
    }

    /// <summary>
    /// A missing source is passed over silently. Any failure ends the whole copy and is logged, not
    /// raised; entries copied before it stay in the destination.
    /// </summary>
    public static void CopyDir(string srcPath, string destPath)
    {
        if (!Directory.Exists(srcPath)) return;
        try
        {
            CopyEntries(srcPath, destPath);
        }
        catch (Exception e)
        {
            ConsoleLog.Error(e + "_f_" + srcPath + "_t_" + destPath);
        }
    }

    private static void CopyEntries(string srcPath, string destPath)
    {
        // Only the top destination has to exist beforehand, since the loop makes each subfolder
        // before descending into it.
        if (!Directory.Exists(destPath)) throw new DirectoryNotFoundException($"the destination folder {destPath} does not exist");
        foreach (var entry in new DirectoryInfo(srcPath).EnumerateFileSystemInfos())
        {
            var target = destPath + "/" + entry.Name;
            if (entry is DirectoryInfo)
            {
                Directory.CreateDirectory(target);
                CopyEntries(entry.FullName, target);
            }
            else
            {
                File.Copy(entry.FullName, target, overwrite: true);
            }
        }
    }

    /// <summary>
    /// Null means no path was given. A missing file gives a false state with an empty message, a
    /// failed read a false state with the reason; in both cases data remains the empty string.
    /// </summary>
    public static FileCatchData? ReadAllText(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = FormatPath(path);
        var result = new FileCatchData { data = string.Empty };
        try
        {
            if (File.Exists(path)) result.data = File.ReadAllText(path, Encoding.UTF8);
            else result.state = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.state = false;
            result.message = e.Message;
        }
        return result;
    }

    /// <summary>
    /// Unlike ReadAllText, data stays null when the file is missing or cannot be read.
    /// </summary>
    public static FileCatchData? ReadAllBytes(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var result = new FileCatchData();
        try
        {
            if (File.Exists(path)) result.data = File.ReadAllBytes(path);
            else result.state = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.state = false;
            result.message = e.Message;
        }
        return result;
    }

    /// <summary>
    /// Empty text is refused with null before anything is written, so this overload cannot empty an
    /// existing file; the byte overloads accept a zero-length array.
    /// </summary>
    public static FileCatchData? WriteAllBytes(string filePath, string data)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(data)) return null;
        return WriteAllBytes(filePath, Encoding.UTF8.GetBytes(data));
    }

    public static FileCatchData WriteAllBytes(string filePath, byte[] bytes) => WriteAllBytes(filePath, bytes, 0, bytes?.Length ?? 0);

    public static FileCatchData WriteAllBytes(string filePath, byte[] bytes, int from, int length)
    {
        if (bytes is null || string.IsNullOrEmpty(filePath)) return new FileCatchData { state = false };
        // The slice is taken inside the delegate so that a bad range is caught by Write: 10 bytes
        // with from 8 and length 4 give a false state and leave the file untouched.
        return Write(() => WriteWhole(filePath, bytes.AsSpan(from, length)));
    }

    public static FileCatchData? WriteAllText(string path, string info, Encoding encoding)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(info)) return null;
        // GetBytes does not emit the encoding's byte order mark, so the preamble is put in front
        // by hand; for Utf8NoBom it is empty.
        return Write(() => WriteWhole(path, [.. encoding.GetPreamble(), .. encoding.GetBytes(info)]));
    }

    /// <summary>
    /// A script's file, written so that a kill or a power cut leaves the old content or the whole new one (a side
    /// file, flushed, renamed). As before, the folder must exist.
    /// </summary>
    private static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        // AtomicFile would create the missing folder itself, so this check is what makes the write
        // fail. The exception is an IOException, which Write reports as a false state.
        if (folder is not null && !Directory.Exists(folder)) throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
        AtomicFile.WriteAllBytes(path, bytes);
    }

    public static FileCatchData? WriteAllText(string path, string info) => WriteAllText(path, info, Utf8NoBom);

    private static FileCatchData Write(Action write)
    {
        var result = new FileCatchData();
        try
        {
            // The argument exceptions caught below cover malformed paths and bad ranges; other
            // kinds pass through to the caller.
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            result.state = false;
            result.message = e.Message;
        }
        return result;
    }

    public static string GetStringMD5(string myString)
    {
        // Empty text gives an empty string, not the MD5 of zero bytes.
        if (string.IsNullOrEmpty(myString)) return string.Empty;
        // No shared hasher or buffer: the scripts' worker threads and the main thread digest at once.
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(myString)));
    }

    // Nil is taken, so that a missing name fails with this method's own message like every other failure.
    public static string md5file(string? file)
    {
        try
        {
            if (string.IsNullOrEmpty(file)) throw new FileNotFoundException("no file was named");
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            // Every failure leaves as an IOException, with the first exception kept as the inner
            // one.
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Empties the folder, tolerating failures entry by entry; subfolders are emptied at every depth and removed.</summary>
    public static void DeleteFolder(string dir)
    {
        PathArgument.Require(dir, "the folder");
        foreach (var entry in Entries(dir))
        {
            try
            {
                if (entry is FileInfo file) DeleteWritable(file);
                else
                {
                    DeleteFolder(entry.FullName);
                    // The removal is not recursive: if a locked file survived the emptying, this
                    // throws and is caught below, so that file keeps its chain of parent folders
                    // while the siblings are still deleted. The folder passed in by the caller is
                    // never removed.
                    Directory.Delete(entry.FullName);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Stricter than DeleteFolder at the top level: a failed listing or deletion there is raised
    /// and stops the loop. Deeper failures are tolerated, but a leftover entry makes the removal of
    /// its subfolder throw.
    /// </summary>
    public static void DeleteFolder1(string dir)
    {
        PathArgument.Require(dir, "the folder");
        foreach (var entry in new DirectoryInfo(dir).GetFileSystemInfos())
        {
            if (entry is FileInfo file)
            {
                DeleteWritable(file);
            }
            else
            {
                DeleteFolder(entry.FullName);
                Directory.Delete(entry.FullName);
            }
        }
    }

    /// <summary>
    /// Removes the folder itself too. Each level catches its own failures, so a failure in a
    /// subfolder does not stop its siblings, while a file that cannot be deleted ends the work on
    /// its own level.
    /// </summary>
    public static void DeleteDirectory(string path)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return;
        try
        {
            foreach (var entry in new DirectoryInfo(path).GetFileSystemInfos())
            {
                if (entry is FileInfo file) DeleteWritable(file);
                else
                {
                    DeleteDirectory(entry.FullName);
                }
            }
            // A read-only attribute on the folder can make its removal fail, so it is cleared
            // first.
            new DirectoryInfo(path).Attributes = FileAttributes.Normal;
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// True for an empty path, with nothing done. Otherwise true says that the folder exists
    /// afterwards: DeleteDirectory swallows I/O and access failures, so entries it could not delete
    /// may remain.
    /// </summary>
    public static bool ClearDirectory(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            ConsoleLog.Error(string.Format(CultureInfo.InvariantCulture, "SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message));
            return false;
        }
    }

    public static void CreateDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }

    public static void DeleteFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>0 for an empty path; a missing file throws.</summary>
    public static long GetFileLength(string path) => string.IsNullOrEmpty(path) ? 0 : new FileInfo(path).Length;

    public static byte[]? GetBytesByString(string info) => string.IsNullOrEmpty(info) ? null : Encoding.UTF8.GetBytes(info);

    public static string? GetStringByBytes(byte[] bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// The dot is kept: "Icon.PNG" gives ".png", and a name without an extension gives an empty
    /// string.
    /// </summary>
    public static string? GetFileExtension(string path) => path is null ? null : Path.GetExtension(path).ToLowerInvariant();

    public static string? RemoveFileExtension(string path)
    {
        if (path is null) return null;
        // Only a dot in the last path part starts an extension: "a/b.c/d" has none.
        var dot = path.LastIndexOf('.');
        var separator = path.LastIndexOfAny(['/', '\\']);
        // Both searches give -1 when nothing is found, so "name" returns unchanged, while "a.txt"
        // has its dot at 1, past -1, and gives "a".
        return dot <= separator ? path : path[..dot];
    }

    public static string[]? GetSpecifyFilesInFolder(string path, string pattern) =>
        string.IsNullOrEmpty(path) ? null : Directory.GetFiles(path, pattern, SearchOption.AllDirectories);

    public static string[]? GetAllDirsInFolder(string path) =>
        path is null ? null : Directory.GetDirectories(PathArgument.Require(path, "the folder"), "*", SearchOption.AllDirectories);

    public static string? GetAssetPath(string fullPath)
    {
        if (string.IsNullOrEmpty(fullPath)) return null;
        var at = fullPath.IndexOf("Assets", StringComparison.Ordinal);
        return at < 0 ? null : FormatPath(fullPath[at..]);
    }

    /// <summary>"Assets" followed by the path with the application's data folder taken out of it.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: a static path helper the scripts call: the package folder is the flow's launch's.")]
    public static string FormatEngineAssetDataBasePath(string path)
    {
        // With no current runtime the path is appended whole. With the package folder "/app/data",
        // "/app/data/ui/a" becomes "Assets/ui/a".
        var dataPath = EngineRuntime.TryCurrent?.Paths.PackageFolder;
        return "Assets" + (string.IsNullOrEmpty(dataPath) ? path : path.Replace(dataPath, string.Empty, StringComparison.Ordinal));
    }

    public static void CopyAssetDir(string fromDir, string toDir)
    {
    }

    public static void MoveAssetDir(string fromDir, string toDir)
    {
    }

    /// <summary>
    /// The size in the largest unit below 1024 of it, with two decimals; sizes past the last unit stay in
    /// petabytes.
    /// </summary>
    public static string HumanReadableFilesize(double size)
    {
        // Bytes are floored and carry no decimals: 1023.9 reads "1023B".
        if (size < 1024) return Math.Floor(size).ToString(CultureInfo.InvariantCulture) + SizeUnits[0];
        var unit = 0;
        var quotient = size;
        // The second condition stops at the last unit, so 2048 petabytes read "2048.00PB" instead
        // of running past the table.
        while (quotient >= 1024 && unit < SizeUnits.Length - 1)
        {
            quotient /= 1024;
            unit++;
        }
        // The fraction is the remainder in the chosen unit, so 1 MiB + 100 bytes reads 1.00MB.
        var whole = Math.Floor(quotient);
        // For 1536 the loop leaves 1.5 in unit 1; whole is 1, the fraction (1536 - 1024) / 1024 =
        // 0.5, and the text "1.50KB".
        var fraction = (size - whole * Math.Pow(1024, unit)) / Math.Pow(1024, unit);
        return (whole + fraction).ToString("f2", CultureInfo.InvariantCulture) + SizeUnits[unit];
    }

    private static void DeleteWritable(FileInfo file)
    {
        // A read-only file refuses deletion on Windows, so its attributes are reset first.
        file.Attributes = FileAttributes.Normal;
        file.Delete();
    }

    private static FileSystemInfo[] Entries(string dir)
    {
        try
        {
            // The array is complete before the caller deletes anything, so removals do not disturb
            // its loop. A folder that cannot be listed counts as empty.
            return new DirectoryInfo(dir).GetFileSystemInfos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
