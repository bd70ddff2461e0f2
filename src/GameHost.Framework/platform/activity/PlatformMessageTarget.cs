using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Scene;

namespace GameHost.Framework.Platform.Activity;

/// <summary>
/// Where the platform's messages go: the root scene object, the one carrying the root component. The root
/// component registers its object in <see cref="Root"/> on creation; until it does (or once that object is gone)
/// the root is looked up by name among the root objects of the loaded and the kept scene.
/// </summary>
public static class PlatformMessageTarget
{
    /// <summary>Set by the root component to its own scene object; it belongs to the launch.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: where platform messages go: the native side calls a static entry point.")]
    public static SceneObject? Root
    {
        get => LaunchServices.Current.Get<Target>().Root;
        set => LaunchServices.Current.Get<Target>().Root = value;
    }

    /// <summary>The registered root while it lives, else the first root object of that name, else null.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: where platform messages go: the native side calls a static entry point.")]
    public static SceneObject? Find(string fallbackName)
    {
        if (Root is { IsAlive: true } root) return root;
        var scenes = EngineRuntime.Current.Scenes;
        return FindByName(scenes.PersistentScene, fallbackName) ?? FindByName(scenes.ActiveScene, fallbackName);
    }

    private static SceneObject? FindByName(Scene scene, string name)
    {
        foreach (var obj in scene.Roots)
            if (obj.IsAlive && obj.Name == name) return obj;
        return null;
    }

    private sealed class Target
    {
        public SceneObject? Root;
    }
}
