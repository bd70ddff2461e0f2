using Engine.Bundles;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>Which asset kind decodes to a given engine type.</summary>
public static class AssetKinds
{
    /// <summary>The kind whose assets are of type <paramref name="type"/>; null for types that several kinds share.</summary>
    public static AssetKind? Of(Type type)
    {
        if (type == typeof(SceneObject)) return AssetKind.Template;
        if (typeof(Texture).IsAssignableFrom(type) || type == typeof(Sprite)) return AssetKind.Texture;
        if (type == typeof(TextData) || type == typeof(UI.UIFont)) return AssetKind.Text;
        if (type == typeof(Material)) return AssetKind.Material;
        if (type == typeof(BundleManifest)) return AssetKind.Manifest;
        if (type == typeof(AudioData)) return AssetKind.Audio;
        if (type == typeof(ModelData)) return AssetKind.Model;
        if (type == typeof(ShaderSource)) return AssetKind.Shader;
        return null;
    }
}
