using System.Diagnostics.CodeAnalysis;

namespace Engine.Assets;

/// <summary>Built-in templates and materials refer to other built-in resources by their resource name.</summary>
internal sealed class BuiltInAssetResolver : IAssetResolver
{
    public static readonly BuiltInAssetResolver Instance = new();

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a template's reference by name: resolved among the bundles of the launch that reads it")]
    public object? ResolveAsset(string name, string? bundleName, AssetKind? kind)
    {
        if (bundleName is not null) return EngineRuntime.TryCurrent?.OpenBundles.Find(bundleName)?.LoadAsset(name, kind);
        return BuiltInResources.Load(name);
    }
}
