using Engine.Scene;
using GameHost.Framework;

namespace GameHost;

/// <summary>
/// Builds the first scene's root object: <see cref="Game"/> with its <see cref="ShowFPS"/> label, once the
/// layers above the framework have announced themselves.
/// </summary>
public static class GameRoot
{
    public const string ObjectName = "Game";

    /// <summary>Creates the root object in the active scene; <see cref="Game"/>'s creation steps run inside this call.</summary>
    public static SceneObject Create()
    {
        HostLayers.Install();
        var root = new SceneObject(ObjectName);
        root.AddComponent<Game>();
        root.AddComponent<ShowFPS>();
        return root;
    }
}
