namespace Engine.Scene;

/// <summary>
/// The loaded scene and the persistent scene. Loading a scene destroys every object of the previous
/// scene; objects kept across loads stay.
/// </summary>
public sealed class SceneManager
{
    private readonly List<Action<Scene>> _loadedHandlers = new();

    private readonly EngineRuntime _runtime;

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("KeptAcrossLoads", persistent: true, runtime);
        ActiveScene = new Scene("Main", persistent: false, runtime);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene load, with the new scene.</summary>
    public event Action<Scene> SceneLoaded
    {
        add => _loadedHandlers.Add(value);
        remove => _loadedHandlers.Remove(value);
    }

    /// <summary>Replaces the active scene with an empty one of the given name.</summary>
    public Scene LoadScene(string name)
    {
        UnloadScene(ActiveScene);
        ActiveScene = new Scene(name, persistent: false, _runtime);
        foreach (var handler in _loadedHandlers.ToArray()) handler(ActiveScene);
        return ActiveScene;
    }

    public void UnloadScene(Scene scene)
    {
        if (scene.IsPersistent) throw new InvalidOperationException("the persistent scene cannot be unloaded");
        foreach (var root in scene.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        scene.IsLoaded = false;
    }

    /// <summary>Root objects of the active scene and then of the persistent scene.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in ActiveScene.Roots) yield return r;
        foreach (var r in PersistentScene.Roots) yield return r;
    }

    /// <summary>
    /// An active object by name, or by slash path from a root ("Root/Child/Leaf"). A leading "/" requires
    /// the first segment to be a root.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var rooted = nameOrPath.StartsWith('/');
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var root in AllRoots())
            {
                var hit = MatchPath(root, parts, 0);
                if (hit is not null) return hit;
                if (rooted) continue;
                var deep = FindPathBelow(root, parts);
                if (deep is not null) return deep;
            }
            return null;
        }
        foreach (var root in AllRoots())
        {
            var hit = FindByName(root, nameOrPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? MatchPath(SceneObject node, string[] parts, int index)
    {
        if (node.Name != parts[index] || !node.ActiveInHierarchy) return null;
        if (index == parts.Length - 1) return node;
        foreach (var child in node.Children)
        {
            var hit = MatchPath(child, parts, index + 1);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindPathBelow(SceneObject node, string[] parts)
    {
        foreach (var child in node.Children)
        {
            var hit = MatchPath(child, parts, 0) ?? FindPathBelow(child, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject node, string name)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.Name == name) return node;
        foreach (var child in node.Children)
        {
            var hit = FindByName(child, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of the type on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            if (root.ActiveInHierarchy) list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }
}
