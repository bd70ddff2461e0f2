namespace Engine.Bundles;

/// <summary>
/// Which file a descriptor reads and the state it was in: device and inode, size, last modification. A bundle's
/// directory describes its file as it was at the open; any other identity means the bytes may be another file's.
/// </summary>
internal readonly record struct FileIdentity(ulong Device, ulong Inode, long Size, long ModifiedSeconds, long ModifiedNanoseconds)
{
    /// <summary>What differs from the identity taken at the open, in words; null when nothing does.</summary>
    public string? Change(in FileIdentity now)
    {
        if (now.Device != Device || now.Inode != Inode) return "another file now stands at its path";
        if (now.Size != Size) return $"its size went from {Size} to {now.Size} bytes";
        if (now.ModifiedSeconds != ModifiedSeconds || now.ModifiedNanoseconds != ModifiedNanoseconds) return "it was written to";
        return null;
    }
}
