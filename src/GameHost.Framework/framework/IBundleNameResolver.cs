namespace GameHost.Framework;

/// <summary>
/// How the logical name of an art bundle ("main/hero.asb", the manifest "android") becomes the file to open,
/// and a file back to the name it was resolved from. The framework's default is the local path table
/// (<see cref="LocalBundleNameResolver"/>); a later layer with its own index registers its resolver for the
/// launch through <see cref="BundleNames.Register"/>.
/// </summary>
public interface IBundleNameResolver
{
    /// <summary>The full path of the bundle file of a logical name, or null when this resolver does not know the name.</summary>
    string? FileOf(string logicalName);

    /// <summary>
    /// Whether a name this resolver does not know is still tried as a path (and fails as a file) instead of
    /// ending the load at once.
    /// </summary>
    bool TriesUnknownNamesAsPaths { get; }

    /// <summary>Notes that <paramref name="file"/> was resolved from <paramref name="logicalName"/>.</summary>
    void Remember(string file, string logicalName);

    /// <summary>The logical name a file was resolved from; the file itself when none was noted.</summary>
    string LogicalNameOf(string file);
}
