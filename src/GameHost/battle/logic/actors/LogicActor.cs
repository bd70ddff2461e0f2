using System.Numerics;
using GameHost.BattleLogic.Templates;
using Scripting;

namespace GameHost.BattleLogic.Actors;

/// <summary>
/// The logic-side record of a unit or a trap: identity, team, kind, template, position, angle, motion state
/// and typed components with an event channel between them. The battle scripts fill it; the presentation
/// reads it every frame.
/// </summary>
[LuaBind]
public class LogicActor
{
    private const int TickSlots = 50;
    // A broadcast that starts another is a fault of the calling thread, which is one launch's main thread.
    [ThreadStatic] private static bool isBroadcasting;

    public int identifier;
    public ETeam team;
    public EActorType actorType;
    public bool isDead;
    public int downCircleEffect;
    public LogicCoreState logicCoreState = LogicCoreState.Walk;
    public int Level;

    private readonly Dictionary<Type, IComponent> components = new();
    private readonly Dictionary<int, List<IComponent>> eventComponents = new();
    private IComponent?[]? tempTickComList = new IComponent?[TickSlots];
    private readonly Queue<ComponentEvent> componentEventQueue = new();
    private Vector3 newPosition;
    private float angle;
    private bool m_IsDieAnimationFinsh;

    public int Uid => identifier;

    public ActorEntry? actorTemplate { get; private set; }

    public TrickEntry? trickTemplate { get; private set; }

    public int Team => (int)team;

    public int ActorType => (int)actorType;

    public bool IsDieAnimationFinsh
    {
        get => m_IsDieAnimationFinsh;
        set => m_IsDieAnimationFinsh = value;
    }

    public ComProperty? property => GetComponent<ComProperty>();

    /// <summary>Components in the order they were added.</summary>
    internal IEnumerable<IComponent> Components => components.Values;

    internal int PendingEventCount => componentEventQueue.Count;

    public virtual void OnFrameTick()
    {
    }

    public void SetActorInfo(int uid, ETeam tm, EActorType acttype, ActorEntry template, int downCircle)
    {
        identifier = uid;
        team = tm;
        actorType = acttype;
        actorTemplate = template;
        downCircleEffect = downCircle;
        isDead = false;
    }

    public void SetActorInfo(int uid, ETeam tm, EActorType acttype, TrickEntry template)
    {
        identifier = uid;
        team = tm;
        actorType = acttype;
        trickTemplate = template;
    }

    public void SetPosition(Vector3 position) => newPosition = position;

    public void SetPositionForLua(Vector3 pos) => newPosition = pos;

    public void SetPositionForLua(float x, float y, float z) => newPosition = new Vector3(x, y, z);

    /// <summary>Checks that each text is a whole decimal number; stores nothing.</summary>
    public void SetPositionForLuaString(string xstr, string ystr, string zstr)
    {
        foreach (var text in new[] { xstr, ystr, zstr })
        {
            if (!long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
                throw new FormatException($"SetPositionForLuaString: \"{text}\" is not a whole decimal number");
        }
    }

    public Vector3 GetPosition() => newPosition;

    public void SetAngle(float agl) => angle = agl;

    public float GetAngle() => angle;

    [LuaHidden]
    public T AddComponent<T>() where T : IComponent, new()
    {
        if (components.TryGetValue(typeof(T), out var existing)) return (T)existing;
        // A destroyed actor has let its components go; one added now would never be torn down.
        if (tempTickComList is null) throw new InvalidOperationException($"actor {identifier} is destroyed: it takes no {typeof(T).Name}");
        var component = new T();
        components.Add(typeof(T), component);
        if (components.Count <= TickSlots) tempTickComList[components.Count - 1] = component;
        else BattleLog.Error("tempTickComList Length is not Enough !");
        return component;
    }

    [LuaHidden]
    public T? GetComponent<T>() where T : IComponent =>
        components.TryGetValue(typeof(T), out var component) ? (T)component : null;

    public void OnInit()
    {
        foreach (var component in components.Values) component._init(this);
    }

    public void Enable()
    {
        componentEventQueue.Clear();
        foreach (var component in components.Values) component._enable();
    }

    public void Disable()
    {
        downCircleEffect = 0;
        componentEventQueue.Clear();
        foreach (var component in components.Values) component._disable();
    }

    public void Destroy()
    {
        foreach (var component in components.Values.ToArray()) component._destroy();
        components.Clear();
        tempTickComList = null;
    }

    public void _AddListenerComponent(int evt, IComponent com)
    {
        if (!eventComponents.TryGetValue(evt, out var listeners))
        {
            listeners = new List<IComponent>();
            eventComponents.Add(evt, listeners);
        }
        if (!listeners.Contains(com)) listeners.Add(com);
    }

    public void _RemoveListenerComponent(int evt, IComponent com)
    {
        if (eventComponents.TryGetValue(evt, out var listeners)) listeners.Remove(com);
    }

    /// <summary>Queues an event; queued events are never delivered by the host, and Enable/Disable discard them.</summary>
    public void BroadcastToComponents(int eventId, int arg1 = 0, int arg2 = 0, int arg3 = 0, int arg4 = 0, int arg5 = 0, int arg6 = 0) =>
        componentEventQueue.Enqueue(new ComponentEvent
        {
            eventId = eventId, arg1 = arg1, arg2 = arg2, arg3 = arg3, arg4 = arg4, arg5 = arg5, arg6 = arg6,
        });

    public void BroadcastToComponentsImmediately(ComponentEvent pComponentEvent)
    {
        if (isBroadcasting)
            BattleLog.Error("ActorController: Trying to broadcast a event during the previous broadcasting. Oh no...");
        isBroadcasting = true;
        if (eventComponents.TryGetValue(pComponentEvent.eventId, out var listeners))
        {
            foreach (var listener in listeners.ToArray()) listener._handleEvent(pComponentEvent);
        }
        isBroadcasting = false;
    }

    public void DrawComponentsGizmos() => OnDrawGizmos();

    public void OnDrawGizmos()
    {
        foreach (var component in components.Values) component.OnDrawGizmos();
    }

    /// <summary>The actor's logic step: the rules run in the scripts, so the host has nothing to do.</summary>
    public void Tick(float tDeltaTime)
    {
    }

    public void FrameTick(float pDeltaTime)
    {
    }
}
