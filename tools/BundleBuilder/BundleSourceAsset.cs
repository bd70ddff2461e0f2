namespace BundleBuilder;

/// <summary>An asset file of a bundle source: its name inside the bundle and the file it comes from.</summary>
public sealed record BundleSourceAsset(string Name, string FilePath);
