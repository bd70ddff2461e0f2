/*
 * Ties a component to its actor: public underscore methods forward to protected hooks that
 * subclasses override. _init sets the owner, runs OnInit and then registers the listened ids, and
 * _destroy unregisters them before OnDestroy. The ids must not change between the two, or
 * registrations are left behind.
 */
using Scripting;

namespace GameHost.BattleLogic.Actors;

/// <summary>Base of the typed components of a logic actor (plain objects, not scene components).</summary>
[LuaBind("XvGame")]
public abstract class IComponent
{
    public LogicActor? owner;
    /// <summary>
    /// Null means no events; a second ListenEvents call replaces the ids instead of adding to them.
    /// </summary>
    protected int[]? _listenEvents;

    public long Uid => owner?.Uid ?? 0;

    /// <summary>Sets the event ids this component listens to; call before the owner initialises its components.</summary>
    protected void ListenEvents(params int[] events) => _listenEvents = events;

    public void _init(LogicActor ctrl)
    {
        owner = ctrl;
        // Runs after owner is set and before the ids are read, so an override can use owner and
        // still call ListenEvents.
        OnInit();
        if (_listenEvents is null) return;
        foreach (var evt in _listenEvents) ctrl._AddListenerComponent(evt, this);
    }

    public void _destroy()
    {
        if (_listenEvents is not null && owner is not null)
        {
            foreach (var evt in _listenEvents) owner._RemoveListenerComponent(evt, this);
        }
        // owner is not cleared, so OnDestroy can still read it.
        OnDestroy();
    }

    public void _enable() => OnEnable();

    public void _disable() => OnDisable();

    public void _frameTick(float pDeltaTime) => OnFrameTick(pDeltaTime);

    public void _handleEvent(ComponentEvent pComponentEvent) => OnEvent(pComponentEvent);

    protected virtual void OnInit()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnFrameTick(float pDeltaTime)
    {
    }

    protected virtual void OnRecreated()
    {
    }

    protected virtual void OnEvent(ComponentEvent pComponentEvent)
    {
    }

    public virtual void OnDrawGizmos()
    {
    }
}
