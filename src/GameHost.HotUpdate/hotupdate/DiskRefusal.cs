namespace GameHost.HotUpdate;

/// <summary>
/// Tells a refusal of the local disk (full, read-only, not ours to write, gone), after which every further write
/// of the update fails the same way, from a failure of one file's name, which the file system takes for no
/// file it can make (too long, a folder where a file should be, bytes it does not take) and which leaves the
/// other files writable.
/// </summary>
public static class DiskRefusal
{
    // The errors of a name, as the runtime reports them on Linux: not a folder, is a folder, invalid, illegal bytes.
    private static readonly int[] NameErrors = [20, 21, 22, 84];

    public static bool Is(Exception e) => e switch
    {
        UnauthorizedAccessException => true,
        PathTooLongException => false,
        IOException io => !NameErrors.Contains(io.HResult),
        _ => false,
    };
}
