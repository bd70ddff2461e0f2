namespace Engine.Assets;

/// <summary>Built-in templates and materials refer to other built-in resources by their resource name.</summary>
internal sealed class BuiltInAssetResolver : IAssetResolver
{
    public static readonly BuiltInAssetResolver Instance = new();

    public object? ResolveAsset(string name, string? bundleName, AssetKind? kind)
    {
        if (bundleName is not null) return EngineRuntime.TryCurrent?.OpenBundles.Find(bundleName)?.LoadAsset(name, kind);
        return BuiltInResources.Load(name);
    }
}
