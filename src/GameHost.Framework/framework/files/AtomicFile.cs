namespace GameHost.Framework.Files;

/// <summary>Writes that a reader sees whole or not at all: a side file, flushed to disk, renamed over the target, the folder flushed.</summary>
public static class AtomicFile
{
    /// <summary>The side file sits beside the target, named after it with ".tmp".</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        Write(path, bytes, path + ".tmp");

    /// <summary>
    /// The side file goes into <paramref name="sideFolder"/> (on the same volume as the target), for folders whose
    /// file names come from outside and could name the side file beside the target.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string sideFolder)
    {
        Directory.CreateDirectory(sideFolder);
        Write(path, bytes, Path.Combine(sideFolder, Path.GetFileName(path) + ".tmp"));
    }

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, string)"/>, for callers that report a failure
    /// themselves: false, with the reason in <paramref name="error"/>, when the file or its folders cannot be written.
    /// </summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, string sideFolder, out string error)
    {
        try
        {
            WriteAllBytes(path, bytes, sideFolder);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void Write(string path, ReadOnlySpan<byte> bytes, string side)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            using var file = new FileStream(side, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What a full disk let through of the side file only takes the space a later write needs.
            DeleteQuietly(side);
            throw;
        }
        File.Move(side, path, overwrite: true);
        Engine.Storage.DurableFile.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
