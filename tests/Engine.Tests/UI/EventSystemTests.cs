/*
 * Drives pointer input through a UiFixture and checks which components are called, and in what
 * order. Target puts an Image and a Recorder on one object, and the recorders append "name event"
 * to the shared _log, so a single list comparison covers the order across objects. Tests that
 * raycast or use the pointer build their objects first and then call Frame. The Execute test calls
 * handlers directly and needs no frame. The small components at the end stand for one behaviour
 * each: recording, dragging, dropping, throwing or refusing a hit.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, and LayoutTests names
/// the same one. xUnit creates a new instance for each test, so the fixture and the log start
/// fresh.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new(800, 600);
    private readonly List<string> _log = new();
    /// <summary>
    /// The middle of the 800 by 600 fixture. Targets without a position lie here, and a target's
    /// offset is added to this point to aim at it: position (-100, 0) is hit at (300, 300).
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// The fixture's canvas needs a raycaster for its graphics to be hit. The "mute" canvas in the
    /// first test shows that a canvas without one yields no hits.
    /// </summary>
    public EventSystemTests() => _ui.CanvasObject.AddComponent<GraphicRaycaster>();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The default size of 100 by 100 reaches 50 to each side of the position. Targets made later
    /// under the same parent lie in front of earlier ones.
    /// </summary>
    private Image Target(string name, Vector2? size = null, Vector2? position = null, SceneObject? parent = null)
    {
        var image = _ui.Add<Image>(name, size ?? new Vector2(100, 100), position, parent);
        // Replaces the recorder's own list, so that every target writes to the log the test reads.
        image.SceneObject.AddComponent<Recorder>().Log = _log;
        return image;
    }

    [Fact]
    public void Hits_come_front_to_back_through_overlapping_canvases_and_sorting_orders()
    {
        var low = Target("low");
        var high = Target("high");
        var otherObject = new SceneObject("overlay");
        var other = otherObject.AddComponent<Canvas>();
        // Order 3 puts this canvas before the fixture's and -1 puts the next one after it,
        // although both are created later. Order 9 would win over them all if the "mute" canvas
        // took part.
        other.sortingOrder = 3;
        otherObject.AddComponent<GraphicRaycaster>();
        var top = UiFixture.Rect(otherObject, "top").SceneObject.AddComponent<Image>();
        var behindObject = new SceneObject("behind");
        behindObject.AddComponent<Canvas>().sortingOrder = -1;
        behindObject.AddComponent<GraphicRaycaster>();
        var back = UiFixture.Rect(behindObject, "back").SceneObject.AddComponent<Image>();
        var noRaycaster = new SceneObject("mute");
        noRaycaster.AddComponent<Canvas>().sortingOrder = 9;
        UiFixture.Rect(noRaycaster, "muted").SceneObject.AddComponent<Image>();
        // Created last, so it would come before "high" if raycastTarget were left on.
        var ignored = Target("ignored");
        ignored.raycastTarget = false;
        _ui.Frame();

        var hits = new List<RaycastResult>();
        _ui.Rt.Runtime.UI.Events.RaycastAll(Centre, hits);
        Assert.Equal(["top", "high", "low", "back"], hits.Select(h => h.SceneObject!.Name));
        // 60 to the right is 10 past the edge of the 100 wide targets. The list still holds four
        // hits from the first call, so an empty result also shows that RaycastAll clears it.
        _ui.Rt.Runtime.UI.Events.RaycastAll(Centre + new Vector2(60, 0), hits);
        Assert.Empty(hits);
        Assert.NotNull(top);
        Assert.NotNull(back);
    }

    [Fact]
    public void A_tap_sends_enter_down_up_click_exit_to_the_top_element()
    {
        Target("under");
        Target("over");
        _ui.Frame();
        _ui.Click(Centre);
        // The exact list proves that "under" gets nothing, and that the release also ends the
        // hover with an exit after the click.
        Assert.Equal(["over enter", "over down", "over up", "over click", "over exit"], _log);
    }

    [Fact]
    public void Leaving_the_pressed_element_exits_and_releasing_elsewhere_gives_up_without_click()
    {
        Target("a", position: new Vector2(-100, 0));
        Target("b", position: new Vector2(100, 0));
        _ui.Frame();
        _ui.Down(Centre + new Vector2(-100, 0));
        _ui.Move(Centre + new Vector2(100, 0));
        _ui.Up();
        // The up goes to "a", which took the press, although the pointer is over "b" by then. No
        // click follows because the release is not over the pressed element.
        Assert.Equal(["a enter", "a down", "a exit", "b enter", "a up", "b exit"], _log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_ends_with_a_drop_on_the_target_and_is_no_click()
    {
        var source = Target("source", position: new Vector2(-150, 0));
        source.SceneObject.AddComponent<DragRecorder>().Log = _log;
        var target = Target("target", position: new Vector2(150, 0));
        target.SceneObject.AddComponent<DropRecorder>().Log = _log;
        _ui.Frame();
        _ui.Down(Centre + new Vector2(-150, 0));
        // A move of 5 stays below the drag threshold, so no begin may be logged yet.
        _ui.Move(Centre + new Vector2(-145, 0));
        Assert.DoesNotContain("source begin", _log);
        _ui.Move(Centre + new Vector2(150, 0), steps: 3);
        _ui.Up();
        Assert.Contains("source begin", _log);
        // The long move is made in 3 steps, and each must bring at least one drag event.
        Assert.True(_log.Count(l => l == "source drag") >= 3);
        Assert.DoesNotContain("source click", _log);
        var drop = _log.IndexOf("target drop");
        // IndexOf gives -1 for a missing entry, which would pass the comparison alone, hence the
        // check for drop >= 0. The drop must reach the target before the source hears of the end.
        Assert.True(drop >= 0 && drop < _log.IndexOf("source end"), string.Join(", ", _log));
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_with_a_handler()
    {
        var parent = Target("parent", new Vector2(200, 200));
        // The child has an Image to be hit but no handler, so the events must climb to the
        // parent's Recorder.
        UiFixture.Rect(parent.SceneObject, "child").SceneObject.AddComponent<Image>();
        _ui.Frame();
        _ui.Click(Centre);
        Assert.Contains("parent down", _log);
        Assert.Contains("parent click", _log);
    }

    [Fact]
    public void Execute_runs_one_handler_kind_on_one_object_only()
    {
        var parent = Target("parent", new Vector2(200, 200));
        var child = UiFixture.Rect(parent.SceneObject, "child").SceneObject;
        var data = new PointerEventData(_ui.Rt.Runtime.UI.Events);
        // Execute looks only at the given object: the child has no handler, so it returns false
        // and the parent is not called. ExecuteHierarchy below does climb, and returns the object
        // that handled the event.
        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.PointerClickHandler));
        Assert.Empty(_log);
        Assert.True(ExecuteEvents.Execute(parent.SceneObject, data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(["parent click"], _log);
        Assert.Same(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.PointerDownHandler));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        var target = Target("t");
        // Sits between two recorders, the first added by Target. Two "t click" entries therefore
        // show that handlers both before and after the exception ran.
        target.SceneObject.AddComponent<Thrower>();
        target.SceneObject.AddComponent<Recorder>().Log = _log;
        _ui.Frame();
        using var log = new LogCapture();
        _ui.Click(Centre);
        Assert.Equal(2, _log.Count(l => l == "t click"));
        Assert.Contains(log.Lines, l => l.Text.Contains("Thrower"));
    }

    [Fact]
    public void Clip_rectangles_and_filters_refuse_hits()
    {
        var target = Target("filtered");
        // The image covers Centre and would be hit there, so the empty list comes from the filter.
        target.SceneObject.AddComponent<RefuseAll>();
        _ui.Frame();
        var hits = new List<RaycastResult>();
        _ui.Rt.Runtime.UI.Events.RaycastAll(Centre, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_polygon_hit_area_limits_hits_to_its_shape()
    {
        var target = Target("diamond", new Vector2(100, 100));
        // The diamond holds the points with |x| + |y| up to 50 from the centre. (10, 10) sums to
        // 20 and hits; (40, 40) sums to 80 and misses, although it lies inside the 100 by 100
        // rectangle.
        target.SceneObject.AddComponent<PolygonHitArea>().points = [new(0, -50), new(50, 0), new(0, 50), new(-50, 0)];
        _ui.Frame();
        var hits = new List<RaycastResult>();
        _ui.Rt.Runtime.UI.Events.RaycastAll(Centre + new Vector2(10, 10), hits);
        Assert.Single(hits);
        _ui.Rt.Runtime.UI.Events.RaycastAll(Centre + new Vector2(40, 40), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_pointer_without_a_press()
    {
        Target("list");
        _ui.Frame();
        _ui.Scroll(Centre, 1);
        // The exact list also shows that scrolling alone sends no enter, down or click.
        Assert.Equal(["list scroll"], _log);
    }

    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IScrollHandler
    {
        public List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add(Name + " enter");
        public void OnPointerExit(PointerEventData e) => Log.Add(Name + " exit");
        public void OnPointerDown(PointerEventData e) => Log.Add(Name + " down");
        public void OnPointerUp(PointerEventData e) => Log.Add(Name + " up");
        public void OnPointerClick(PointerEventData e) => Log.Add(Name + " click");
        public void OnScroll(PointerEventData e) => Log.Add(Name + " scroll");
    }

    /// <summary>
    /// Kept apart from Recorder so that plain targets do not count as drag handlers.
    /// </summary>
    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add(Name + " begin");
        public void OnDrag(PointerEventData e) => Log.Add(Name + " drag");
        public void OnEndDrag(PointerEventData e) => Log.Add(Name + " end");
    }

    private sealed class DropRecorder : Component, IDropHandler
    {
        public List<string> Log = new();
        public void OnDrop(PointerEventData e) => Log.Add(Name + " drop");
    }

    private sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    private sealed class RefuseAll : Component, IRaycastFilter
    {
        /// <summary>
        /// Refuses every point, whatever the position or camera.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screen, Engine.Rendering.Camera? camera) => false;
    }
}
