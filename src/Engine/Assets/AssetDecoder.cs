using Engine.Bundles;

namespace Engine.Assets;

/// <summary>Turns an asset file's bytes into the engine object of its kind.</summary>
public static class AssetDecoder
{
    /// <summary>Templates and materials resolve other assets, which belongs to the main thread.</summary>
    public static bool DecodesOffMainThread(AssetKind kind) => kind is not (AssetKind.Template or AssetKind.Material);

    /// <summary>
    /// Decodes; throws <see cref="AssetFormatException"/> when the bytes are not of the kind.
    /// <paramref name="source"/> names the file in messages of fields that are skipped.
    /// </summary>
    public static object Decode(AssetKind kind, string name, byte[] bytes, IAssetResolver? assets, string source)
    {
        try
        {
            return DecodeKind(kind, name, bytes, assets, source);
        }
        // Every reader's surprise becomes the one failure its callers log once and answer null for.
        catch (Exception e) when (e is not AssetFormatException && AssetFormatException.IsMalformedInput(e))
        {
            throw AssetFormatException.From(e);
        }
    }

    private static object DecodeKind(AssetKind kind, string name, byte[] bytes, IAssetResolver? assets, string source)
    {
        var stem = AssetNaming.Stem(name);
        return kind switch
        {
            AssetKind.Text => new TextData(AssetNaming.FileName(name), bytes),
            AssetKind.Texture => TextureDecoder.Decode(stem, bytes),
            AssetKind.Audio => new AudioData(stem, AssetNaming.Extension(name), bytes),
            AssetKind.Model => ReadModel(stem, AssetNaming.Extension(name), bytes),
            AssetKind.Shader => new ShaderSource(stem, new TextData(name, bytes).Text),
            AssetKind.Template => TemplateReader.Read(bytes, stem, assets, source),
            AssetKind.Material => MaterialReader.Read(bytes, stem, assets),
            AssetKind.Manifest => BundleManifest.ParseOwned(bytes),
            _ => throw new AssetFormatException($"unknown asset kind {kind}"),
        };
    }

    // Read at load, so that a broken model fails like any other broken asset instead of at its first use.
    private static ModelData ReadModel(string name, string format, byte[] bytes)
    {
        var model = new ModelData(name, format, bytes);
        _ = model.Content;
        return model;
    }
}
