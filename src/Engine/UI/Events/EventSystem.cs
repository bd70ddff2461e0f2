using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events, once a frame after input is read. The pointer is a finger: the left
/// mouse button held (or touch 0). While it is down the event system ray casts the canvases' graphics front
/// to back and sends enter and exit as the top hit changes, down on the press, up and click on the release
/// (click only when released over what was pressed and no drag began), begin-drag once the pointer moved past
/// the drag threshold, then drag every frame and end-drag and drop on the release; lifting the finger also
/// exits. The scroll wheel scrolls what is under the pointer. The selected object gets its per-frame update.
/// </summary>
public sealed class EventSystem
{
    private const float DoubleClickTime = 0.3f;
    private static readonly HitOrder Order = new();
    private readonly UiSystem _ui;
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _pointer;
    private BaseEventData? _baseData;
    private SceneObject? _selected;
    private bool _selecting;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>Whether pointer events are sent at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelected => _selected is { IsAlive: true } s ? s : null;

    /// <summary>The finger's event record (made on first use).</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    private BaseEventData BaseData
    {
        get
        {
            var data = _baseData ??= new BaseEventData(this);
            data.Reset();
            return data;
        }
    }

    /// <summary>Makes an object the selected one (deselect and select events); null clears the selection.</summary>
    public void SetSelectedSceneObject(SceneObject? obj)
    {
        if (_selecting || ReferenceEquals(obj, CurrentSelected)) return;
        _selecting = true;
        try
        {
            var old = CurrentSelected;
            ExecuteEvents.Execute(old, BaseData, ExecuteEvents.DeselectHandler);
            _selected = obj;
            ExecuteEvents.Execute(obj, BaseData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every UI hit under the record's position, front first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => RaycastAll(data.Position, results);

    /// <summary>
    /// Every UI hit under a screen point, front first: overlay canvases before camera ones, then the higher
    /// sorting order, then what draws later, then the nearer. Canvases need a <see cref="GraphicRaycaster"/>.
    /// Hits need a ray-cast target graphic whose rectangle holds the point, inside the clip of its masks, and
    /// accepted by every hit filter on it and its parents.
    /// </summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = _ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var root = canvases[c];
            if (!root.IsActiveAndEnabled || !root.IsRootCanvas) continue;
            if (root.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true } raycaster) continue;
            var camera = root.EventCamera;
            if (root.renderMode != CanvasRenderMode.ScreenSpaceOverlay && camera is null) continue;
            foreach (var group in root.SortGroups) Raycast(root, group, camera, raycaster.ignoreReversedGraphics, screen, results);
        }
        results.Sort(Order);
    }

    private static void Raycast(Canvas root, Canvas group, Camera? camera, bool ignoreReversed, Vector2 screen, List<RaycastResult> results)
    {
        var list = group.DrawList;
        Vector2? rootPoint = null;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.raycastTarget || !g.IsActiveAndEnabled) continue;
            if (g.ClipRect is { } clip)
            {
                rootPoint ??= RootPoint(root, screen, camera);
                if (rootPoint is not { } p || !RectTransform.Contains(clip, p)) continue;
            }
            if (camera is not null && ignoreReversed && Vector3.Dot(camera.Transform.Forward, g.Transform.Forward) <= 0) continue;
            if (!Hits(g, screen, camera)) continue;
            var world = Vector3.Zero;
            var distance = 0f;
            if (camera is not null && UiGeometry.ScreenPointToWorldOnPlane(g.Transform, screen, camera, out world))
                distance = Vector3.Distance(camera.Transform.Position, world);
            else if (camera is null)
                world = new Vector3(screen, g.Transform.Position.Z);
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Graphic = g,
                Canvas = group,
                Camera = camera,
                Distance = distance,
                Depth = i,
                SortingOrder = group.EffectiveSortingOrder,
                ScreenPosition = screen,
                WorldPosition = world,
            });
        }
    }

    // A hit test that fails counts as a miss, so that the pointer still reaches what lies behind.
    private static bool Hits(Graphic g, Vector2 screen, Camera? camera)
    {
        try
        {
            return g.Raycast(screen, camera);
        }
        catch (Exception e)
        {
            ComponentFaults.Report(g, "hit test", e);
            return false;
        }
    }

    private static Vector2? RootPoint(Canvas root, Vector2 screen, Camera? camera)
    {
        if (!UiGeometry.ScreenPointToWorldOnPlane(root.Transform, screen, camera, out var world)) return null;
        var local = Vector3.Transform(world, root.Transform.WorldToLocal);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>One frame of pointer events; the frame loop runs it right after input is read.</summary>
    public void Process(EngineRuntime runtime)
    {
        if (!Enabled) return;
        var input = runtime.Input;
        var pressed = input.GetMouseButtonDown(0);
        var released = input.GetMouseButtonUp(0);
        var held = input.GetMouseButton(0);
        var scroll = input.ScrollDelta;
        var data = Pointer;
        if (pressed || released || held || scroll != 0 || data.PointerEnter is not null || data.PointerPress is not null || data.PointerDrag is not null)
        {
            var position = input.MousePosition;
            data.Reset();
            data.Delta = position - data.Position;
            data.Position = position;
            data.ScrollDelta = new Vector2(0, scroll);
            RaycastAll(position, _hits);
            var current = _hits.Count > 0 ? _hits[0] : default;
            data.PointerCurrentRaycast = current;
            var over = current.SceneObject;
            var now = (float)runtime.Clock.UnscaledElapsed;

            if (pressed || held) HandleEnterExit(data, over);
            if (pressed) Press(data, over, current, now);
            else if (held) Drag(data);
            if (released)
            {
                if (pressed) Drag(data);
                Release(data, over);
                HandleEnterExit(data, null);
            }
            if (scroll != 0) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.ScrollHandler);
            _hits.Clear();
        }
        if (CurrentSelected is { } selected) ExecuteEvents.Execute(selected, BaseData, ExecuteEvents.UpdateSelectedHandler);
    }

    private void Press(PointerEventData data, SceneObject? over, RaycastResult hit, float now)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        // A press anywhere but on the selected element takes the selection away.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), CurrentSelected)) SetSelectedSceneObject(null);
        var pressedObject = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (ReferenceEquals(pressedObject, data.PointerPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressedObject;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is not { } dragged) return;
        if (!data.Dragging)
        {
            var moved = (data.Position - data.PressPosition).LengthSquared() >= (float)DragThreshold * DragThreshold;
            if (!data.IsPointerMoving || (data.UseDragThreshold && !moved)) return;
            ExecuteEvents.Execute(dragged, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving) return;
        // A drag is no click: what was pressed hears its release now.
        if (!ReferenceEquals(data.PointerPress, dragged) && data.PointerPress is not null)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(dragged, data, ExecuteEvents.DragHandler);
    }

    private static void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    // Exit for what the pointer left and enter for what it came over, up to their common ancestor.
    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            for (var i = data.Hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null) return;
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;
        var common = CommonRoot(data.PointerEnter, target);
        for (var o = data.PointerEnter; o is not null && !ReferenceEquals(o, common); o = o.Parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(o);
        }
        data.PointerEnter = target;
        for (var o = target; o is not null && !ReferenceEquals(o, common); o = o.Parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(o);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        for (var y = b; y is not null; y = y.Parent)
            if (ReferenceEquals(x, y)) return x;
        return null;
    }

    private sealed class HitOrder : IComparer<RaycastResult>
    {
        public int Compare(RaycastResult a, RaycastResult b)
        {
            if (!ReferenceEquals(a.Camera, b.Camera))
            {
                // Overlays lie over everything a camera draws; of two cameras the later-drawn one is in front.
                if (a.Camera is null) return -1;
                if (b.Camera is null) return 1;
                var byCamera = b.Camera.Depth.CompareTo(a.Camera.Depth);
                if (byCamera != 0) return byCamera;
            }
            var byOrder = b.SortingOrder.CompareTo(a.SortingOrder);
            if (byOrder != 0) return byOrder;
            if (ReferenceEquals(a.Canvas, b.Canvas))
            {
                var byDepth = b.Depth.CompareTo(a.Depth);
                if (byDepth != 0) return byDepth;
            }
            else if (a.Canvas is not null && b.Canvas is not null)
            {
                // Equal orders: the canvas enabled later draws later.
                var bySequence = b.Canvas.RootCanvas.Sequence.CompareTo(a.Canvas.RootCanvas.Sequence);
                if (bySequence != 0) return bySequence;
            }
            return a.Distance.CompareTo(b.Distance);
        }
    }
}
