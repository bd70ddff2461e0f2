using Engine.Scene;

namespace Engine.Bundles;

/// <summary>Ends the life of an asset whose bundle was unloaded together with its objects.</summary>
internal static class AssetLifetime
{
    public static void Destroy(object asset)
    {
        switch (asset)
        {
            case SceneObject prototype:
                SceneObject.DestroyImmediate(prototype);
                break;
            case Rendering.RenderAsset render:
                render.Destroy();
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}
