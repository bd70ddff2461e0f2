namespace BundleBuilder;

/// <summary>One bundle found in the source tree: its name, dependencies and asset files.</summary>
public sealed record BundleSource(string Name, string Folder, IReadOnlyList<string> Dependencies, IReadOnlyList<BundleSourceAsset> Assets);
