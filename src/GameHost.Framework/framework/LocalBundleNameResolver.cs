namespace GameHost.Framework;

/// <summary>
/// The local path table: logical names to full paths, filled from the version manifests (the name plus the
/// package's or the persistent folder's art path). A file's name is its own logical name.
/// </summary>
public sealed class LocalBundleNameResolver : IBundleNameResolver
{
    /// <summary>Logical bundle name to the full path of its file.</summary>
    public Dictionary<string, string> Paths { get; set; } = new(StringComparer.Ordinal);

    public bool TriesUnknownNamesAsPaths => false;

    public string? FileOf(string logicalName) => logicalName is not null && Paths.TryGetValue(logicalName, out var file) ? file : null;

    public void Remember(string file, string logicalName)
    {
    }

    public string LogicalNameOf(string file) => file;
}
