namespace Engine.Assets;

/// <summary>Built-in templates and materials refer to other built-in resources by their resource name.</summary>
internal sealed class BuiltInAssetResolver : IAssetResolver
{
    public static readonly BuiltInAssetResolver Instance = new();

    public object? ResolveAsset(string name, string? bundleName, AssetKind? kind)
    {
#pragma warning disable RS0030 // a template's reference by name: resolved among the bundles of the launch that reads it
        if (bundleName is not null) return EngineRuntime.TryCurrent?.OpenBundles.Find(bundleName)?.LoadAsset(name, kind);
#pragma warning restore RS0030
        return BuiltInResources.Load(name);
    }
}
