namespace GameHost.HotUpdate;

/// <summary>
/// The local disk refused a write of an update (full, read-only, gone): not a fault of the transfer, so trying the
/// download again cannot help, and the update goes on without the file.
/// </summary>
public sealed class DiskRefusedException : IOException
{
    public DiskRefusedException(string path, Exception inner)
        : base($"the disk refused {path}: {inner.Message}", inner)
    {
    }
}
