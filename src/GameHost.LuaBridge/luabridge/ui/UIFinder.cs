using Engine.Scene;

namespace GameHost.LuaBridge.UI;

/// <summary>How the scripts reach the UI components of a screen: by path below a root and component name.</summary>
public static class UIFinder
{
    /// <summary>
    /// The component named <paramref name="component"/> ("Image", "UIText", "Button", ...) on the object at
    /// <paramref name="path"/> below <paramref name="root"/> ("" for the root itself); null when either is missing.
    /// </summary>
    public static Component? Find(SceneObject root, string path, string component)
    {
        var obj = string.IsNullOrEmpty(path) ? root : root.FindChild(path);
        if (obj is null || ComponentTypeRegistry.Find(component) is not { } type) return null;
        return obj.GetComponent(type);
    }

    /// <summary>The object at the path below the root, or null.</summary>
    public static SceneObject? Child(SceneObject root, string path) => string.IsNullOrEmpty(path) ? root : root.FindChild(path);
}
