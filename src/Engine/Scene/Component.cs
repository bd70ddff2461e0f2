using System.Collections;
using Engine.Routines;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Override only the callbacks you need: the frame loop calls a
/// callback only on types that override it. Callback order within one frame is documented on
/// <see cref="FrameLoop"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The runtime of the component's object: its clock, input, registries and frame loop.</summary>
    public EngineRuntime Runtime => SceneObject.Runtime;

    /// <summary>The runtime while the component's object has a live one, else null.</summary>
    internal EngineRuntime? RuntimeOrNull => _sceneObject?.RuntimeOrNull;

    public string Name => _sceneObject?.Name ?? GetType().Name;

    public bool IsDestroyed { get; private set; }

    public bool IsAlive => !IsDestroyed && _sceneObject is { IsAlive: true };

    /// <summary>Whether the per-frame callbacks run. Changing it calls the enable or disable callback.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || IsDestroyed || !_sceneObject.ActiveInHierarchy) return;
            var loop = _sceneObject.Runtime.Loop;
            if (value) loop.Activate(this);
            else loop.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool Running { get; set; }

    internal CallbackSet Callbacks { get; private set; }

    internal RoutineSet? RoutineSet { get; set; }

    /// <summary>The last failure reported for each stage of the frame (<see cref="ComponentFaults"/>), made on the first.</summary>
    internal Dictionary<string, string>? ReportedFaults { get; set; }

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null) throw new InvalidOperationException($"{GetType().Name} is already attached");
        _sceneObject = owner;
        Callbacks = CallbackSets.Of(GetType());
    }

    // ---- callbacks --------------------------------------------------------------------------

    /// <summary>Once, when the component first exists on an active object.</summary>
    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first per-frame callback.</summary>
    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnFixedStep() { }

    protected internal virtual void OnDevGui() { }

    /// <summary>
    /// For each camera about to draw a renderer of this component's object (the camera's layers include the
    /// object's), once per such renderer and frame, before anything of that frame is drawn.
    /// </summary>
    protected internal virtual void OnWillRenderObject(Engine.Rendering.Camera camera) { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine hosted by this component. Its first step runs inside this call; it stops when the
    /// component is destroyed or its object becomes inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        if (!IsActiveAndEnabled && !(IsAlive && _sceneObject!.ActiveInHierarchy))
            throw new InvalidOperationException($"routine cannot start: '{Name}' is inactive or destroyed");
        RoutineSet ??= new RoutineSet(this);
        return _sceneObject!.Runtime.Loop.Routines.Start(this, steps);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this)) routine.Stop();
    }

    // ---- helpers ----------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Queues the component (not its object) for destruction at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.Runtime.Loop.QueueDestroy(component);
    }

    /// <summary>Destroys the component now: its destruction callback runs before this call returns.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.DestroyNow();
    }

    internal void DestroyNow(bool detach = true)
    {
        if (IsDestroyed) return;
        var loop = _sceneObject?.RuntimeOrNull?.Loop;
        if (Running) loop?.Deactivate(this);
        RoutineSet?.StopAll();
        if (Created)
        {
            try
            {
                OnDestroyed();
            }
            catch (Exception e)
            {
                Logging.ConsoleLog.Exception(e, $"{GetType().Name}.OnDestroyed on '{Name}'");
            }
        }
        IsDestroyed = true;
        loop?.Forget(this);
        if (detach) _sceneObject?.RemoveComponent(this);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
