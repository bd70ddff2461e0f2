/*
 * Checks the order and timing of pointer events by calling the trigger's handlers directly and
 * logging what its listeners receive. The constructor registers a listener for each declared kind,
 * and these append to _calls, which tests clear to look at a later stage alone. Hold advances
 * frames so that the press timer can run. The last test works differently: it stacks clickable
 * elements under an overlay and checks how far a passed event reaches.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using GameHost.UI;

namespace GameHost.Tests.Ui;

/// <summary>Short clicks and long presses timed over real frames, and events passed on to the elements below.</summary>
public sealed class UIEventTriggerTests : IDisposable
{
    private readonly HostFixture _host = new(width: 400, height: 400);
    private readonly UIEventTrigger _trigger;
    private readonly List<string> _calls = new();
    /// <summary>
    /// Two event objects, told apart by reference, show which one a listener was given; those
    /// called with _press are logged with a suffix.
    /// </summary>
    private readonly PointerEventData _press;
    private readonly PointerEventData _release;

    public UIEventTriggerTests()
    {
        _trigger = new SceneObject("overlay").AddComponent<UIEventTrigger>();
        // The lambda reads _press when it is called, not here, so assigning the field just below
        // is early enough.
        foreach (var kind in Enum.GetValues<UIEventTrigger.Type>())
            _trigger.AddListener(kind, d => _calls.Add(kind + (ReferenceEquals(d, _press) ? "(press)" : "")));
        _press = new PointerEventData(_host.Runtime.UI.Events);
        _release = new PointerEventData(_host.Runtime.UI.Events);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rounded because 0.3f / 0.1f may fall slightly below 3, and a plain cast would then lose a
    /// frame.
    /// </summary>
    private void Hold(float seconds) => _host.Frames((int)MathF.Round(seconds / 0.1f), 0.1f);

    [Fact]
    public void Holding_fires_one_long_press_after_half_a_second_of_real_time_even_when_the_game_is_paused()
    {
        // With game time stopped, the press can be timed by unscaled time alone.
        _host.Runtime.Clock.TimeScale = 0;
        _trigger.OnPointerEnter(_press);
        _trigger.OnPointerDown(_press);
        // Four frames make 0.4 seconds, short of the limit; the fifth reaches 0.5. The listener
        // gets the event data of the press, as there is no release yet.
        Hold(0.4f);
        Assert.DoesNotContain("OnPointerLongClick(press)", _calls);
        Hold(0.1f);
        Assert.Single(_calls, "OnPointerLongClick(press)");
        Hold(1f);
        _calls.Clear();
        _trigger.OnPointerUp(_release);
        // After a long press the release brings no short click.
        Assert.Equal(["OnPointerUp"], _calls);
    }

    [Fact]
    public void A_quick_release_inside_gives_a_short_click_before_the_up_listeners()
    {
        _trigger.OnPointerEnter(_press);
        _trigger.OnPointerDown(_press);
        Hold(0.2f);
        _calls.Clear();
        _trigger.OnPointerUp(_release);
        _trigger.OnPointerClick(_release);
        // The short click is raised inside OnPointerUp, ahead of the up listeners, while
        // OnPointerClick comes from its own call. None has the suffix, so the short click carries
        // the release data.
        Assert.Equal(["OnPointerShortClick", "OnPointerUp", "OnPointerClick"], _calls);
    }

    [Fact]
    public void Leaving_stops_the_timer_and_coming_back_still_gives_a_short_click()
    {
        _trigger.OnPointerEnter(_press);
        _trigger.OnPointerDown(_press);
        Hold(0.3f);
        _trigger.OnPointerExit(_press);
        Hold(1f);
        // Returning does not restart or resume the timer: a full second inside brings no long
        // press. The press itself still counts, so the release gives a short click.
        _trigger.OnPointerEnter(_press);
        Hold(1f);
        _trigger.OnPointerUp(_release);
        Assert.DoesNotContain(_calls, c => c.StartsWith("OnPointerLongClick"));
        Assert.Contains("OnPointerShortClick", _calls);
    }

    [Fact]
    public void Releasing_outside_gives_no_short_click()
    {
        _trigger.OnPointerEnter(_press);
        _trigger.OnPointerDown(_press);
        // The pointer is outside at release, which leaves just the up event.
        _trigger.OnPointerExit(_press);
        _calls.Clear();
        _trigger.OnPointerUp(_release);
        Assert.Equal(["OnPointerUp"], _calls);
    }

    [Fact]
    public void Re_enabling_during_a_press_clears_it()
    {
        _trigger.OnPointerEnter(_press);
        _trigger.OnPointerDown(_press);
        Hold(0.3f);
        // Disabling and enabling again ends the long-press timing, yet the release still gives a
        // short click, since the pointer stays inside and the press is remembered.
        _trigger.Enabled = false;
        _trigger.Enabled = true;
        Hold(1f);
        _trigger.OnPointerUp(_release);
        Assert.DoesNotContain(_calls, c => c.StartsWith("OnPointerLongClick"));
        Assert.Contains("OnPointerShortClick", _calls);
    }

    [Fact]
    public void Kinds_outside_the_table_change_nothing_and_a_listener_added_while_dispatching_runs_at_once()
    {
        var trigger = new SceneObject("t").AddComponent<UIEventTrigger>();
        var calls = new List<string>();
        // The values 0 and 12, and removing from a kind without listeners, must pass without an
        // exception.
        trigger.AddListener((UIEventTrigger.Type)0, _ => calls.Add("zero"));
        trigger.AddListener((UIEventTrigger.Type)12, _ => calls.Add("twelve"));
        trigger.RemoveListener(UIEventTrigger.Type.OnDrag, _ => { });
        trigger.AddListener(UIEventTrigger.Type.OnDrag, _ =>
        {
            calls.Add("first");
            // The count guard lets the listener add another on its first call alone. The new one
            // runs within the same dispatch.
            if (calls.Count == 1) trigger.AddListener(UIEventTrigger.Type.OnDrag, _ => calls.Add("added"));
        });
        trigger.OnDrag(_press);
        Assert.Equal(["first", "added"], calls);
    }

    private sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    /// <summary>
    /// A count of 1 stops at the upper element and 2 reaches the lower one too; 0 acts like 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(0, 1, 0)]
    public void Passing_a_click_reaches_the_given_number_of_elements_under_the_overlay(int count, int upper, int lower)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Clicks Button(string name)
        {
            var obj = new SceneObject(name);
            obj.SetParent(canvas, false);
            obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            obj.AddComponent<Image>();
            return obj.AddComponent<Clicks>();
        }
        // Later siblings lie on top, so creation order sets the stack from bottom to top. They
        // share one centred 100 by 100 area, and (200, 200) is the middle of the 400 by 400
        // screen, hitting all three.
        var lowerButton = Button("lower");
        var upperButton = Button("upper");
        var overlay = Button("overlay");
        var trigger = overlay.SceneObject.AddComponent<UIEventTrigger>();
        // A frame is run so that the elements are laid out before they are hit-tested.
        _host.Frames(1);
        var data = new PointerEventData(_host.Runtime.UI.Events) { Position = new Vector2(200, 200) };
        trigger.PassEvent(data, UIEventTrigger.Type.OnPointerClick, count);
        // A short click is not passed on as a click, so even a count of 5 leaves the counters
        // alone. The overlay itself is skipped.
        trigger.PassEvent(data, UIEventTrigger.Type.OnPointerShortClick, 5);
        Assert.Equal(0, overlay.Count);
        Assert.Equal(upper, upperButton.Count);
        Assert.Equal(lower, lowerButton.Count);
    }
}
