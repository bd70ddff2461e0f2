using Engine.Assets;
using Engine.Bundles;
using Scripting.Loading;

/// <summary>An opened script bundle as the binding layer's module loader and data-file readers see it.</summary>
public sealed class ScriptBundleSource(Bundle bundle) : IScriptBundle
{
    public Bundle Bundle { get; } = bundle;

    public byte[]? LoadBytes(string assetName) =>
        Bundle.Contains(assetName, AssetKind.Text) ? Bundle.LoadAsset<TextData>(assetName)?.Bytes : null;

    public void Unload() => Bundle.Unload(unloadLoadedObjects: true);
}
