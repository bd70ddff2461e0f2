using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The managers that live for one launch, one per type: created on first use, torn down with the launch in
/// the reverse order of their creation (each <see cref="IDisposable"/> one is disposed). The running
/// runtime owns one (<see cref="EngineRuntime.Services"/>); before or between runtimes a detached set of the
/// flow stands in, torn down when the next runtime of that flow starts, so nothing carries over from one launch
/// to the next, and flows without a runtime (tests side by side) do not share one either.
/// </summary>
public sealed class LaunchServices : IDisposable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object>> Providers = new();
    private static readonly AsyncLocal<LaunchServices?> DetachedInFlow = new();
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<object> _created = new();
    // Per type whose slot this set filled, how to empty that slot again: a slot must not keep a set that ended.
    private readonly Dictionary<Type, Action<LaunchServices>> _slotsFilled = new();
    private readonly object _gate = new();
    private bool _tearingDown;
    private volatile bool _disposed;

    /// <summary>The running runtime's services, or this flow's detached set while none runs.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the ambient look-up itself")]
    public static LaunchServices Current => EngineRuntime.TryCurrent?.Services ?? Detached;

    private static LaunchServices Detached
    {
        get
        {
            var set = DetachedInFlow.Value;
            if (set is null || set._disposed) DetachedInFlow.Value = set = new LaunchServices();
            return set;
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>The manager of type <typeparamref name="T"/>, created with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new() => GetOrAdd(static () => new T());

    /// <summary>
    /// The manager of type <typeparamref name="T"/>, created by <paramref name="create"/> on first use. Concurrent
    /// first calls create one; a creation that throws leaves the slot empty for the next call.
    /// </summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        var last = Slot<T>.Last;
        if (last is not null && ReferenceEquals(last.Owner, this) && !_disposed) return last.Value;
        lock (_gate)
        {
            if (!_byType.TryGetValue(typeof(T), out var found))
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                try
                {
                    found = create();
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    ExceptionDispatchInfo.Throw(e.InnerException);
                    throw;
                }
                _byType[typeof(T)] = found;
                _created.Add(found);
            }
            var value = (T)found;
            Fill(value);
            return value;
        }
    }

    /// <summary>
    /// Says how every launch makes its <typeparamref name="T"/>: a lower layer defines the interface and
    /// resolves it, a later layer provides the implementation (usually from a module initializer), and neither
    /// names the other. The last provider wins.
    /// </summary>
    public static void Provide<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        Providers[typeof(T)] = create;
    }

    /// <summary>
    /// The launch's <typeparamref name="T"/>: the one set or made before, else one from the provider a later
    /// layer registered, else <paramref name="fallback"/>'s.
    /// </summary>
    public T Resolve<T>(Func<T> fallback) where T : class =>
        GetOrAdd(() => Providers.TryGetValue(typeof(T), out var create) ? (T)create() : fallback());

    /// <summary>The manager of type <typeparamref name="T"/> if one was created, without creating it.</summary>
    public T? Find<T>() where T : class
    {
        lock (_gate) return _byType.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>
    /// Installs <paramref name="value"/> as the manager of its type, replacing (and disposing) the one there.
    /// A later layer uses this to put its own implementation behind a lower layer's interface.
    /// </summary>
    public void Set<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        object? old;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _byType.TryGetValue(typeof(T), out old);
            if (old is not null) _created.Remove(old);
            _byType[typeof(T)] = value;
            _created.Add(value);
            Fill(value);
        }
        if (old is not null && !ReferenceEquals(old, value)) TearDown(old);
    }

    /// <summary>Drops the manager of type <typeparamref name="T"/> (disposing it); the next use creates a new one.</summary>
    public void Remove<T>() where T : class
    {
        object? old;
        lock (_gate)
        {
            if (!_byType.Remove(typeof(T), out old)) return;
            _created.Remove(old);
            Slot<T>.Forget(this);
        }
        TearDown(old);
    }

    /// <summary>
    /// Tears every manager down, newest first. A manager may still reach the others while it is torn down
    /// (one created then is torn down in turn); after the teardown the set refuses new managers.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_tearingDown) return;
            _tearingDown = true;
        }
        while (true)
        {
            object next;
            lock (_gate)
            {
                if (_created.Count == 0)
                {
                    _byType.Clear();
                    _disposed = true;
                    foreach (var empty in _slotsFilled.Values) empty(this);
                    _slotsFilled.Clear();
                    return;
                }
                next = _created[^1];
                _created.RemoveAt(_created.Count - 1);
            }
            TearDown(next);
        }
    }

    /// <summary>A new runtime starts in this flow: the flow's detached set of the time before goes; the time after makes a fresh one.</summary>
    internal static void ReplaceDetached()
    {
        var old = DetachedInFlow.Value;
        DetachedInFlow.Value = null;
        old?.Dispose();
    }

    // Under the gate.
    private void Fill<T>(T value) where T : class
    {
        Slot<T>.Last = new Slot<T>(this, value);
        _slotsFilled.TryAdd(typeof(T), Slot<T>.Forget);
    }

    private static void TearDown(object manager)
    {
        if (manager is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            ConsoleLog.Exception(e, "tearing down " + manager.GetType().Name);
        }
    }

    /// <summary>The last answer per type, so that a hot accessor skips the lock while the owner stays the same.</summary>
    private sealed class Slot<T>(LaunchServices owner, T value) where T : class
    {
        public static volatile Slot<T>? Last;
        public readonly LaunchServices Owner = owner;
        public readonly T Value = value;

        /// <summary>Empties the slot if it holds <paramref name="owner"/>'s answer.</summary>
        public static void Forget(LaunchServices owner)
        {
            if (Last is { } last && ReferenceEquals(last.Owner, owner)) Last = null;
        }
    }
}
