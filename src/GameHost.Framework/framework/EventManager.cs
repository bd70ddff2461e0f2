/*
 * Carries notices between senders and listeners that know only an integer id. The typed add and
 * remove overloads funnel into Add and Remove, which keep one multicast delegate per id in a
 * shared dictionary; the send overloads fetch it through Handler and invoke it. The first listener
 * under an id fixes the delegate type that later adds and sends must match, until the last
 * listener leaves or OnReset clears the table. Sending to an id without listeners does nothing.
 */
namespace GameHost.Framework;

/// <summary>
/// Synchronous event bus: one combined handler per event id, called at once on the sender's thread.
/// A null handler and a handler of another signature than the id's are programming errors.
/// </summary>
public class EventManager : Singleton<EventManager>
{
    private const string NullHandler = "Event handler cannot be null";

    /// <summary>
    /// A null value means that the id once had listeners and the last was removed; it is treated
    /// like a missing key.
    /// </summary>
    private readonly Dictionary<int, Delegate?> eventHandler = new();

    public void AddEventListener(int eventId, Action handler) => Add(eventId, handler);

    public void AddEventListener<T>(int eventId, Action<T> handler) => Add(eventId, handler);

    public void AddEventListener<T1, T2>(int eventId, Action<T1, T2> handler) => Add(eventId, handler);

    public void AddEventListener<T1, T2, T3>(int eventId, Action<T1, T2, T3> handler) => Add(eventId, handler);

    public void AddEventListener<T1, T2, T3, T4>(int eventId, Action<T1, T2, T3, T4> handler) => Add(eventId, handler);

    public void RemoveEventListener(int eventId, Action handler) => Remove(eventId, handler);

    public void RemoveEventListener(int eventId, Action<object> handler) => Remove(eventId, handler);

    public void RemoveEventListener<T>(int eventId, Action<T> handler) => Remove(eventId, handler);

    public void RemoveEventListener<T1, T2>(int eventId, Action<T1, T2> handler) => Remove(eventId, handler);

    public void RemoveEventListener<T1, T2, T3>(int eventId, Action<T1, T2, T3> handler) => Remove(eventId, handler);

    public void RemoveEventListener<T1, T2, T3, T4>(int eventId, Action<T1, T2, T3, T4> handler) => Remove(eventId, handler);

    public void SendEvent(int eventId) => Handler<Action>(eventId)?.Invoke();

    /// <summary>
    /// T comes from the argument's compile-time type unless given: an int literal 1 sent to
    /// Action&lt;float&gt; listeners throws in Handler, while 1f reaches them.
    /// </summary>
    public void SendEvent<T>(int eventId, T arg1) => Handler<Action<T>>(eventId)?.Invoke(arg1);

    public void SendEvent<T1, T2>(int eventId, T1 arg1, T2 arg2) => Handler<Action<T1, T2>>(eventId)?.Invoke(arg1, arg2);

    public void SendEvent<T1, T2, T3>(int eventId, T1 arg1, T2 arg2, T3 arg3) =>
        Handler<Action<T1, T2, T3>>(eventId)?.Invoke(arg1, arg2, arg3);

    public void SendEvent<T1, T2, T3, T4>(int eventId, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Handler<Action<T1, T2, T3, T4>>(eventId)?.Invoke(arg1, arg2, arg3, arg4);

    /// <summary>Forgets every id and its listeners.</summary>
    public void OnReset() => eventHandler.Clear();

    private void Add(int eventId, Delegate? handler)
    {
        if (handler is null) throw new ArgumentNullException(null, NullHandler);
        if (eventHandler.TryGetValue(eventId, out var existing) && existing is not null)
        {
            if (existing.GetType() != handler.GetType())
                throw new ArgumentException(
                    $"Event {eventId} has listeners of type {existing.GetType()}, cannot add a listener of type {handler.GetType()}",
                    nameof(handler));
            // Delegates are immutable, so a send already running keeps its old list. A handler
            // added twice is called twice.
            eventHandler[eventId] = Delegate.Combine(existing, handler);
        }
        else
        {
            eventHandler[eventId] = handler;
        }
    }

    private void Remove(int eventId, Delegate? handler)
    {
        if (handler is null) throw new ArgumentNullException(null, NullHandler);
        // Takes out the last matching entry only, and yields null once none is left, which frees
        // the id for another signature. An unknown handler of the same type changes nothing.
        if (eventHandler.TryGetValue(eventId, out var existing) && existing is not null)
            eventHandler[eventId] = Delegate.Remove(existing, handler);
    }

    private TDelegate? Handler<TDelegate>(int eventId) where TDelegate : Delegate
    {
        if (!eventHandler.TryGetValue(eventId, out var handler) || handler is null) return null;
        // Exact types are compared, so contravariance does not help: an Action<object> listener
        // does not match a send of a string.
        if (handler.GetType() != typeof(TDelegate))
            throw new InvalidCastException($"Event {eventId} has listeners of type {handler.GetType()}, not {typeof(TDelegate)}");
        return (TDelegate)handler;
    }
}
