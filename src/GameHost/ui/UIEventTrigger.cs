/*
 * Pointer notifications from the event system arrive at the interface methods, which update the
 * press state and run the callbacks listed for that kind. Two more kinds are worked out here:
 * OnFrame times a held press and raises the long click, and OnPointerUp raises the short click if
 * the press was brief. PassEvent is separate from these lists: it raycasts again and runs an
 * engine handler on other objects.
 */
using Engine;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI;

/// <summary>
/// Hands an element's pointer and drag notifications to script callbacks, adds a short click and a long
/// press (timed in real time, so it runs while the game is paused), and can pass an event on to the
/// elements under the pointer.
/// </summary>
[LuaBind]
public class UIEventTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Kinds 1 to 9 match the engine's notifications; 10 and 11 come from this class's own press
    /// timing.
    /// </summary>
    [LuaBind("UIEventTrigger")]
    public enum Type
    {
        OnBeginDrag = 1,
        OnDrag = 2,
        OnEndDrag = 3,
        OnDrop = 4,
        OnPointerDown = 5,
        OnPointerUp = 6,
        OnPointerEnter = 7,
        OnPointerExit = 8,
        OnPointerClick = 9,
        OnPointerShortClick = 10,
        OnPointerLongClick = 11,
    }

    /// <summary>
    /// Seconds. It is the border between both clicks: a press timed at 0.4 can still be short, one
    /// at 0.5 is long.
    /// </summary>
    public const float longClickTime = 0.5f;

    public readonly List<Action<PointerEventData>> onBeginDragList = new();
    public readonly List<Action<PointerEventData>> onDragList = new();
    public readonly List<Action<PointerEventData>> onEndDragList = new();
    public readonly List<Action<PointerEventData>> onDropList = new();
    public readonly List<Action<PointerEventData>> onPointerDownList = new();
    public readonly List<Action<PointerEventData>> onPointerUpList = new();
    public readonly List<Action<PointerEventData>> onPointerEnterList = new();
    public readonly List<Action<PointerEventData>> onPointerExitList = new();
    public readonly List<Action<PointerEventData>> onPointerClickList = new();
    public readonly List<Action<PointerEventData>> onPointerShortClickList = new();
    public readonly List<Action<PointerEventData>> onPointerLongClickList = new();

    private bool isPointerDown;
    /// <summary>
    /// Means that no long click may fire any more in this press, either because it has fired or
    /// because the pointer left.
    /// </summary>
    private bool isPointerLongClick;
    private float pointerDownTime;
    private PointerEventData? pointerDownEventData;
    private bool isPointInRect;
    private readonly List<RaycastResult> _hits = new();

    /// <summary>
    /// An unknown kind is ignored. A callback added twice runs twice.
    /// </summary>
    public void AddListener(Type type, Action<PointerEventData> callback) => ListOf(type)?.Add(callback);

    /// <summary>
    /// Takes out one entry, so a callback added twice must be removed twice. The same delegate has
    /// to be passed as was added.
    /// </summary>
    public void RemoveListener(Type type, Action<PointerEventData> callback) => ListOf(type)?.Remove(callback);

    /// <summary>
    /// Forgets a press that was under way when the component was disabled, so no long click follows
    /// without a new press.
    /// </summary>
    protected override void OnEnable()
    {
        isPointerDown = false;
        isPointerLongClick = false;
        pointerDownTime = 0;
    }

    protected override void OnFrame()
    {
        // The timer stands still with no press, after the long click, and after the pointer has
        // left.
        if (!isPointerDown || isPointerLongClick) return;
        pointerDownTime += Runtime.Clock.UnscaledFrameTime;
        if (pointerDownTime < longClickTime) return;
        // Set before the callbacks run, so one press raises the long click once. With frames of
        // 0.2 seconds it fires on the third, at 0.6.
        isPointerLongClick = true;
        // The data is that of the press itself; it is not null here because OnPointerDown stores
        // it before setting isPointerDown.
        Dispatch(onPointerLongClickList, pointerDownEventData!);
    }

    public void OnBeginDrag(PointerEventData eventData) => Dispatch(onBeginDragList, eventData);

    public void OnDrag(PointerEventData eventData) => Dispatch(onDragList, eventData);

    public void OnEndDrag(PointerEventData eventData) => Dispatch(onEndDragList, eventData);

    public void OnDrop(PointerEventData eventData) => Dispatch(onDropList, eventData);

    public void OnPointerEnter(PointerEventData eventData)
    {
        isPointInRect = true;
        Dispatch(onPointerEnterList, eventData);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointInRect = false;
        // Leaving the element cancels the long click for this press, even if the pointer comes
        // back; the next press clears the flag.
        isPointerLongClick = true;
        Dispatch(onPointerExitList, eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // The state is reset before the callbacks run, so they already see a fresh press.
        pointerDownEventData = eventData;
        pointerDownTime = 0;
        isPointerLongClick = false;
        isPointerDown = true;
        Dispatch(onPointerDownList, eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        // Needs the pointer to be over the element at release. Short click callbacks run before
        // those for pointer up.
        if (isPointInRect && pointerDownTime < longClickTime) Dispatch(onPointerShortClickList, eventData);
        Dispatch(onPointerUpList, eventData);
    }

    /// <summary>
    /// Passed on as the event system reports it, with no regard to how long the press lasted.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Dispatch(onPointerClickList, eventData);

    /// <summary>
    /// Runs the handler of kind 1 to 9 on the objects under the pointer (this object skipped, no bubbling),
    /// front to back, until <paramref name="count"/> of them received it (at least one).
    /// </summary>
    public void PassEvent(PointerEventData data, Type type, int count)
    {
        // The short and long click have no engine handler, so those kinds fall through and do
        // nothing.
        switch (type)
        {
            case Type.OnBeginDrag: PassEvent(data, ExecuteEvents.BeginDragHandler, count); break;
            case Type.OnDrag: PassEvent(data, ExecuteEvents.DragHandler, count); break;
            case Type.OnEndDrag: PassEvent(data, ExecuteEvents.EndDragHandler, count); break;
            case Type.OnDrop: PassEvent(data, ExecuteEvents.DropHandler, count); break;
            case Type.OnPointerDown: PassEvent(data, ExecuteEvents.PointerDownHandler, count); break;
            case Type.OnPointerUp: PassEvent(data, ExecuteEvents.PointerUpHandler, count); break;
            case Type.OnPointerEnter: PassEvent(data, ExecuteEvents.PointerEnterHandler, count); break;
            case Type.OnPointerExit: PassEvent(data, ExecuteEvents.PointerExitHandler, count); break;
            case Type.OnPointerClick: PassEvent(data, ExecuteEvents.PointerClickHandler, count); break;
        }
    }

    [LuaHidden]
    public void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function, int count) where T : class, IEventSystemHandler
    {
        _hits.Clear();
        // Fills the list with what lies under the pointer at the time of this call.
        Runtime.UI.Events.RaycastAll(data, _hits);
        var passed = 0;
        foreach (var hit in _hits)
        {
            // Skipping this object keeps the event from coming straight back to this trigger;
            // skipped hits do not use up the count.
            if (hit.SceneObject is null || ReferenceEquals(hit.SceneObject, SceneObject)) continue;
            ExecuteEvents.Execute(hit.SceneObject, data, function);
            // Counted after the call, so a count of 0 or less still reaches one object. Nothing
            // here checks whether that object handled the event.
            if (++passed >= count) break;
        }
        // Emptied again so the reused list keeps no references to scene objects between calls.
        _hits.Clear();
    }

    // Walked by index with the length read before every call: a listener added during a dispatch runs in it.
    private static void Dispatch(List<Action<PointerEventData>> list, PointerEventData data)
    {
        for (var i = 0; i < list.Count; i++) list[i](data);
    }

    /// <summary>
    /// A new kind needs an entry here, or adding and removing its listeners silently does nothing.
    /// </summary>
    private List<Action<PointerEventData>>? ListOf(Type type) => type switch
    {
        Type.OnBeginDrag => onBeginDragList,
        Type.OnDrag => onDragList,
        Type.OnEndDrag => onEndDragList,
        Type.OnDrop => onDropList,
        Type.OnPointerDown => onPointerDownList,
        Type.OnPointerUp => onPointerUpList,
        Type.OnPointerEnter => onPointerEnterList,
        Type.OnPointerExit => onPointerExitList,
        Type.OnPointerClick => onPointerClickList,
        Type.OnPointerShortClick => onPointerShortClickList,
        Type.OnPointerLongClick => onPointerLongClickList,
        _ => null,
    };
}
