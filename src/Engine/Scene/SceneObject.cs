using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// A node of the scene: a name, a layer, an active flag, a transform, ordered children and components.
/// New objects are roots of the active scene; <see cref="CreateDetached"/> makes prototypes that live in
/// no scene (template objects) and never receive callbacks.
/// </summary>
public sealed class SceneObject
{
    private readonly SiblingList _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private EngineRuntime? _runtime;

    /// <summary>Creates a root object in the active scene of the current runtime.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a new root object goes to the active scene of the calling flow's launch")]
    public SceneObject(string name = "SceneObject")
        : this(name, EngineRuntime.Current.Scenes.ActiveScene)
    {
    }

    private SceneObject(string name, Scene? scene, Transform? transform = null)
    {
        Name = name;
        if (transform is null) Transform = new Transform(this);
        else
        {
            Transform = transform;
            transform.Own(this);
        }
        Scene = scene;
        _runtime = scene?.Runtime;
        scene?.AddRoot(this);
    }

    /// <summary>A prototype outside every scene: it is never active in the hierarchy.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    /// <summary>A detached object on a transform made beforehand and owned by no other object.</summary>
    internal static SceneObject CreateDetached(string name, Transform transform) => new(name, null, transform);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene that holds the object's tree, or null for detached prototypes.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>
    /// The runtime whose scene holds the object, or held it last (a destroyed or detached object keeps it); a
    /// prototype that never was in a scene answers the current one.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a prototype that never was in a scene answers the calling flow's launch")]
    public EngineRuntime Runtime => _runtime ?? EngineRuntime.Current;

    /// <summary>The runtime the object belongs to while it runs, or null (its runtime ended, or it never had one and none runs).</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "as Runtime, for a prototype that never was in a scene")]
    internal EngineRuntime? RuntimeOrNull => _runtime is { } own ? (own.IsDisposed ? null : own) : EngineRuntime.TryCurrent;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    /// <summary>True while the object is usable: not destroyed and not queued for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyQueued;

    internal bool DestroyQueued { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && Scene is not null && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Kept across scene loads (only root objects can be kept; a child is moved to the root).</summary>
    public bool KeptAcrossLoads => Scene?.IsPersistent == true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (before != after) PropagateActivation(after);
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in _children) child.SetLayerRecursively(layer);
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (ReferenceEquals(parent, Parent) && (Scene is not null || parent is not null)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        var wasActive = ActiveInHierarchy;
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent is not null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);

        Parent = parent;
        Transform.Relink();
        if (parent is not null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            var scene = Scene ?? Runtime.Scenes.ActiveScene;
            SetSceneRecursive(scene);
            scene.AddRoot(this);
        }

        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActivation(isActive);
    }

    /// <summary>Moves the child to a place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene?.RootList;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => (Parent?._children ?? Scene?.RootList)?.IndexOf(this) ?? -1;

    /// <summary>A direct or deeper child by slash path relative to this object ("a/b/c").</summary>
    public SceneObject? FindChild(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        // The path is walked in place: scripts and clips look nodes up often, and a split would allocate each time.
        var rest = path.AsSpan();
        foreach (var range in rest.Split('/'))
        {
            var part = rest[range];
            if (part.IsEmpty) continue;
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.Name) && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return ReferenceEquals(current, this) ? null : current;
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create '{type.FullName}'"));
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) Runtime.Loop.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy || Scene is null)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The components of this object and its descendants into <paramref name="results"/> (cleared first), so that a caller asking often keeps one list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Calls the method of that name on every component that has one, with the text when the method takes one
    /// text argument, or with no argument. Returns how many components received it.
    /// </summary>
    public int SendMessage(string methodName, string? argument = null) =>
        Send(methodName, argument, argument is null ? typeof(void) : typeof(string));

    /// <summary>
    /// Calls the method of that name on every component that has one, with the value when the method takes a
    /// parameter it fits (a vector, a number of any numeric type, ...), or with no argument. Returns how many
    /// components received it.
    /// </summary>
    public int SendMessage(string methodName, object? value) => Send(methodName, value, value?.GetType() ?? typeof(void));

    private int Send(string methodName, object? argument, Type argumentType)
    {
        var received = 0;
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed) continue;
            if (MessageDispatch.TryInvoke(component, methodName, argument, argumentType)) received++;
        }
        return received;
    }

    // ---- life ---------------------------------------------------------------------------------

    /// <summary>Queues the object and its tree for destruction at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        obj.Transform.ObjectLeft();
        obj.Runtime.Loop.QueueDestroy(obj);
    }

    /// <summary>Destroys the object and its tree now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) PropagateActivation(false);
        DestroyTree();
        // The tree has left its scene by now; a root is taken off the root list of the scene that held it.
        if (Parent is not null) Parent._children.Remove(this);
        else RootOf?.RemoveRoot(this);
        Parent = null;
        Transform.Relink();
    }

    private void DestroyTree()
    {
        foreach (var child in _children.ToArray()) child.DestroyTree();
        foreach (var component in _components.ToArray()) component.DestroyNow(detach: false);
        _components.Clear();
        IsDestroyed = true;
        Transform.ObjectLeft();
        Scene = null;
    }

    /// <summary>Marks the object to survive scene loads; it becomes a root of the persistent scene.</summary>
    public void KeepAcrossLoads()
    {
        var root = this;
        while (root.Parent is not null) root = root.Parent;
        if (!ReferenceEquals(root, this))
        {
            ConsoleLog.Warning($"'{Name}' is not a root object; keeping its root '{root.Name}' across loads");
        }
        var persistent = Runtime.Scenes.PersistentScene;
        if (ReferenceEquals(root.Scene, persistent)) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (scene is not null) _runtime = scene.Runtime;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Enables or disables the components of this object and its active descendants. Their callbacks may add,
    /// remove or re-parent while the walk runs, so it goes over snapshots; the snapshots are rented, because
    /// pools switch thousands of objects a frame.
    /// </summary>
    internal void PropagateActivation(bool active)
    {
        var loop = Runtime.Loop;
        var count = _components.Count;
        if (count > 0)
        {
            var components = ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var component = components[i];
                    if (component.IsDestroyed) continue;
                    if (active) loop.Activate(component);
                    else loop.Deactivate(component);
                }
            }
            finally
            {
                Array.Clear(components, 0, count);
                ArrayPool<Component>.Shared.Return(components);
            }
        }
        count = _children.Count;
        if (count == 0) return;
        var children = ArrayPool<SceneObject>.Shared.Rent(count);
        _children.CopyTo(children);
        try
        {
            for (var i = 0; i < count; i++)
                if (children[i]._activeSelf) children[i].PropagateActivation(active);
        }
        finally
        {
            Array.Clear(children, 0, count);
            ArrayPool<SceneObject>.Shared.Return(children);
        }
    }

    /// <summary>Links a detached object under a detached parent without any activation work.</summary>
    internal void SetParentDetached(SceneObject parent)
    {
        Parent = parent;
        Transform.Relink();
        parent._children.Add(this);
    }

    /// <summary>A copy of this object's tree with its components; see <see cref="SceneObjectCloner"/>.</summary>
    public static SceneObject Clone(SceneObject source, SceneObject? parent = null, bool worldPositionStays = false) =>
        SceneObjectCloner.Clone(source, parent, worldPositionStays);

    internal SiblingList ChildList => _children;

    /// <summary>The scene whose root list holds this object, if it is a root.</summary>
    internal Scene? RootOf { get; set; }

    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
