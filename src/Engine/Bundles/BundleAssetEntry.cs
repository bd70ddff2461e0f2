using Engine.Assets;

namespace Engine.Bundles;

/// <summary>One asset of a bundle: its name, its kind and the archive entry that holds its bytes.</summary>
public sealed record BundleAssetEntry(string Name, AssetKind Kind, string Entry);
