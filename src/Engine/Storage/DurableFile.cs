using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// What a write needs to survive a power cut: a file's bytes on the disk before its rename, and the folder's
/// entry of the new name on the disk after it. Without the first, a rename can survive a cut that its bytes do
/// not (an empty or short file under the final name); without the second, the rename itself can be lost.
/// </summary>
public static partial class DurableFile
{
    private const int O_RDONLY = 0;
    private const int O_DIRECTORY = 0x10000;
    private const int O_CLOEXEC = 0x80000;

    /// <summary>Puts a written file's bytes on the disk (read access is enough: the flush is of the file, not of a handle's writes).</summary>
    public static void FlushFile(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            file.Flush(flushToDisk: true);
            return;
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fsync((int)handle.DangerousGetHandle()) != 0)
            throw new IOException($"cannot flush {path} (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>
    /// Puts a folder's entries (a rename into it, a file created or deleted in it) on the disk. Only where the
    /// system lets a folder be flushed; elsewhere the rename's own guarantees are all there is.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var fd = open(string.IsNullOrEmpty(folder) ? "." : folder, O_RDONLY | (OperatingSystem.IsLinux() ? O_DIRECTORY | O_CLOEXEC : 0));
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"cannot flush the folder {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>
    /// Renames a written file over <paramref name="target"/> so that a power cut finds the old file or the whole
    /// new one: the bytes flushed first, the rename, then the target's folder.
    /// </summary>
    public static void Replace(string written, string target)
    {
        FlushFile(written);
        File.Move(written, target, overwrite: true);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
