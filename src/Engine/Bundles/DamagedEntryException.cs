namespace Engine.Bundles;

/// <summary>
/// A bundle entry whose stored bytes are not what the archive recorded: its CRC-32 differs, it does not inflate,
/// or it holds another size than its directory declares. The file is damaged, not merely of an unknown kind.
/// </summary>
public sealed class DamagedEntryException(string entry, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The entry's name in the archive.</summary>
    public string Entry { get; } = entry;
}
