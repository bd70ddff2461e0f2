namespace Engine.Scene;

/// <summary>A named set of root objects. The persistent scene holds the objects kept across loads.</summary>
public sealed class Scene
{
    private readonly SiblingList _roots = new();

    internal Scene(string name, bool persistent, EngineRuntime runtime)
    {
        Name = name;
        IsPersistent = persistent;
        Runtime = runtime;
    }

    public string Name { get; }

    /// <summary>The runtime the scene belongs to: its frame loop, clock and registries serve the scene's objects.</summary>
    public EngineRuntime Runtime { get; }

    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal SiblingList RootList => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (ReferenceEquals(obj.RootOf, this)) return;
        _roots.Add(obj);
        obj.RootOf = this;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!ReferenceEquals(obj.RootOf, this)) return;
        _roots.Remove(obj);
        obj.RootOf = null;
    }

    public override string ToString() => Name;
}
