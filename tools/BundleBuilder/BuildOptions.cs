namespace BundleBuilder;

/// <summary>What one build reads and writes.</summary>
public sealed class BuildOptions
{
    /// <summary>The source tree: bundle folders, with or without a bundle.json each.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>Where bundles, the manifest bundle and the version manifest are written.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>Name (and file name) of the manifest bundle.</summary>
    public string ManifestName { get; init; } = "android";

    /// <summary>The version text written into the version manifest.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The location code of every entry of the version manifest (0: in the package).</summary>
    public int Location { get; init; }

    public string VersionFileName { get; init; } = "Version.json";
}
