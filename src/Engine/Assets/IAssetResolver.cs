namespace Engine.Assets;

/// <summary>Finds the assets that data files refer to by name (template fields, material textures).</summary>
public interface IAssetResolver
{
    /// <summary>
    /// The asset of that name (and of <paramref name="kind"/>, when given), loaded from
    /// <paramref name="bundleName"/> when given, else from the asset's own source or its dependencies; null
    /// when none has it.
    /// </summary>
    object? ResolveAsset(string name, string? bundleName, AssetKind? kind);
}
