using Engine.Assets;
using Engine.Bundles;
using Scripting.Loading;

namespace GameHost.LuaBridge;

/// <summary>
/// An opened script bundle as the binding layer's module loader and data-file readers see it; compiled modules
/// load from it only when it was trusted at registration (see <see cref="ScriptBundleTrust"/>).
/// </summary>
public sealed class ScriptBundleSource(Bundle bundle, bool acceptsCompiledChunks = false) : IScriptBundle
{
    public Bundle Bundle { get; } = bundle;

    public bool AcceptsCompiledChunks { get; } = acceptsCompiledChunks;

    public byte[]? LoadBytes(string assetName) =>
        Bundle.Contains(assetName, AssetKind.Text) ? Bundle.LoadAsset<TextData>(assetName)?.Bytes : null;

    public void Unload() => Bundle.Unload(unloadLoadedObjects: true);
}
