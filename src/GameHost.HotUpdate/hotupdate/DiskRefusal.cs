namespace GameHost.HotUpdate;

/// <summary>
/// Tells a refusal of the local disk (full, read-only, not ours to write, gone), after which every further write
/// of the update fails the same way, from a failure of one file's name, which the file system takes for no
/// file it can make (too long, a folder where a file should be, bytes it does not take) and which leaves the
/// other files writable.
/// </summary>
public static class DiskRefusal
{
    public static bool Is(Exception e) => e switch
    {
        UnauthorizedAccessException => true,
        PathTooLongException => false,
        // The errors of a name, as the runtime reports them on Linux: not a folder, is a folder, invalid, illegal bytes.
        IOException io => io.HResult is not (20 or 21 or 22 or 84),
        _ => false,
    };
}
