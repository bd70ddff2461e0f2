namespace Desktop;

/// <summary>
/// One host per persistent folder: the host holds an exclusive lock on a file in the folder for as long as it
/// runs. The lock is the operating system's (an exclusive open), so it goes with the process however the process
/// ends, a kill included; the empty file it is taken on stays and means nothing by itself.
/// </summary>
public sealed class PersistentFolderLock : IDisposable
{
    public const string FileName = "game-host.lock";

    private readonly FileStream? _file;

    private PersistentFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null with a one-line reason when another process holds it. A folder where the
    /// lock file cannot be made at all (a read-only or full disk) is run without it: no other host can write
    /// there either, and such a disk has its own errors later.
    /// </summary>
    public static PersistentFolderLock? TryTake(string folder, out string? error)
    {
        error = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // Read access suffices for the lock and works on a lock file left read-only.
            return new PersistentFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            error = $"the persistent folder '{folder}' is in use by another game-host; only one may run on it at a time";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PersistentFolderLock(null);
        }
    }

    /// <summary>
    /// Whether the exclusive open failed for the lock another open holds: on Linux and macOS the runtime reports
    /// the lock call's EWOULDBLOCK (11 and 35) as the exception's code, on Windows the sharing violation.
    /// </summary>
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    public void Dispose() => _file?.Dispose();
}
