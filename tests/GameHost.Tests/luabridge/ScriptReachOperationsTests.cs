/*
 * Runs host operations from Lua scripts and checks their effect on the C# side. The constructor
 * starts the host and then binds its classes into a fresh Lua state. Tests pass C# objects in as
 * Lua globals, run a script, and then look at the returned values, the objects or the thrown
 * LuaScriptException. Numbers come back from Lua as doubles, which is why the expected values are
 * written as 1.0 and the like.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using GameHost.BattleLogic.Actors;
using GameHost.Framework;
using GameHost.LuaBridge;
using Scripting;

namespace GameHost.Tests.LuaBridge;

/// <summary>Operations that the scripts could name but not use: each driven from a script in a state with the host bound.</summary>
public sealed class ScriptReachOperationsTests : IDisposable
{
    /// <summary>
    /// A fixed device keeps the quality choice the same on every machine; the expected first level,
    /// 1, belongs to these values.
    /// </summary>
    private readonly HostFixture _host = new(device: new Engine.Devices.FixedDeviceInfo { GraphicsDeviceVendor = "ARM", ScreenWidth = 1000, ScreenHeight = 2000 });
    private readonly LuaState _lua = new();

    public ScriptReachOperationsTests()
    {
        _host.Start();
        HostScriptClasses.BindAll(_lua);
    }

    /// <summary>
    /// The Lua state goes first, while the host whose objects it may still hold is running.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The first analysis chooses level 1 from the device. After the script stores "2" as
    /// CustomQualityLevel, the same call returns 2, so the stored text overrides the device. The
    /// level 5 set in Lua is read back in C#, which shows that the script wrote the static property
    /// itself and not a copy in its table.
    /// </summary>
    [Fact]
    public void A_script_reads_the_quality_controller_and_its_written_custom_level_decides_the_next_choice()
    {
        var r = _lua.DoString("""
            local chosen = QualityController.AnalyseSystemInfo()
            CSForLuaInterface.SetSerializeData("CustomQualityLevel", "2")
            local custom = QualityController.AnalyseSystemInfo()
            QualityController.DefaultQualityLevel = 5
            return chosen, custom, QualityController.Multiple, QualityController.DefaultQualityLevel
            """, "quality.lua");
        Assert.Equal(new object?[] { 1.0, 2.0, 1.0, 5.0 }, r);
        Assert.Equal(5, QualityController.DefaultQualityLevel);
    }

    /// <summary>
    /// Records the events that reach it, having subscribed to ActorEvent.Die alone.
    /// </summary>
    private sealed class Listener : IComponent
    {
        public readonly List<ComponentEvent> Heard = new();

        public Listener() => ListenEvents(ActorEvent.Die);

        protected override void OnEvent(ComponentEvent e) => Heard.Add(e);
    }

    /// <summary>
    /// Three events are sent and two are heard: 2020 equals ActorEvent.Die, while 2000 is not
    /// subscribed to. No frame runs before the check, so delivery has to happen within the
    /// broadcast call.
    /// </summary>
    [Fact]
    public void A_script_makes_a_component_event_and_broadcasts_it_and_names_the_sound_states()
    {
        var actor = new LogicActor();
        var listener = actor.AddComponent<Listener>();
        // The listener is added before OnInit, so it is already in place when the actor
        // initialises.
        actor.OnInit();
        _lua["actor"] = actor;
        var r = _lua.DoString("""
            actor:BroadcastToComponentsImmediately(ComponentEvent.New(2020, 1, 2, 3, 4, 5, 6))
            actor:BroadcastToComponentsImmediately(ComponentEvent.New(2020, 7))
            actor:BroadcastToComponentsImmediately(ComponentEvent.New(2000))
            local s = AudioManager.AuidoPlayState
            return s.readyPlay, s.play, s.readyStop, s.stop
            """, "event.lua");
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 4.0 }, r);
        Assert.Equal(2, listener.Heard.Count);
        Assert.Equal(new ComponentEvent(ActorEvent.Die, 1, 2, 3, 4, 5, 6), listener.Heard[0]);
        // Arguments left out in Lua take the same defaults as in the C# constructor.
        Assert.Equal(new ComponentEvent(ActorEvent.Die, 7), listener.Heard[1]);
    }

    [Fact]
    public void A_script_normalises_a_ui_rectangle_under_a_parent()
    {
        var parent = new SceneObject("panel") { Layer = 5 };
        parent.AddComponent<RectTransform>();
        var child = new SceneObject("item");
        // Position, rotation, scale and anchor all start away from their defaults, so each reset
        // is visible afterwards.
        child.Transform.LocalPosition = new Vector3(7, 8, 9);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        var rect = child.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(30, 40);
        var other = new SceneObject("other");
        var otherRect = other.AddComponent<RectTransform>();
        otherRect.AnchoredPosition = new Vector2(5, 6);
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        _lua["rect"] = rect;
        _lua["otherRect"] = otherRect;
        _lua["parent"] = parent.Transform;
        // The two calls cover both variants: one with a parent and a scale reset, the other with a
        // nil parent and the scale left alone.
        _lua.DoString("""
            Utils.Standardize(rect, parent, true)
            Utils.StandardizeWithoutScale(otherRect, nil, false)
            """, "rect.lua");
        Assert.Same(parent, child.Parent);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(0, child.Transform.LocalPosition.Z);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // The child started on layer 0 and has taken the parent's layer, 5.
        Assert.Equal(5, child.Layer);
        Assert.Null(other.Parent);
        Assert.Equal(Vector2.Zero, otherRect.AnchoredPosition);
        // The scale of 2 survives although the anchored position was reset.
        Assert.Equal(new Vector3(2, 2, 2), other.Transform.LocalScale);
        Assert.Equal(0, other.Layer);
    }

    /// <summary>
    /// With no touch the call raises an error that reaches C# as LuaScriptException; with one it
    /// reports whether the finger is over a raycast target.
    /// </summary>
    [Fact]
    public void Gui_raycast_objects_follow_the_first_finger_and_fail_without_one()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = new SceneObject("panel");
        panel.SetParent(canvas, false);
        // The panel is 100 by 100 around the canvas centre, so it reaches 50 units each way.
        panel.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        panel.AddComponent<Image>();
        var backend = (Engine.HeadlessBackend)_host.Runtime.Backend;
        _host.Frames(1);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return XvGame.XvSceneUtils.CheckGuiRaycastObjects()", "gui.lua"));
        Assert.Contains("no finger touches the screen", e.Message);

        var centre = new Vector2(_host.Runtime.Screen.Width / 2f, _host.Runtime.Screen.Height / 2f);
        // The centre hits the panel; a point 200 higher is beyond its 50-unit half height and
        // misses.
        foreach (var (at, hit) in new[] { (centre, true), (centre + new Vector2(0, 200), false) })
        {
            // The left mouse button plays the finger. Fed input needs a frame before the script
            // can see it.
            backend.Feed(i =>
            {
                i.SetMousePosition(at);
                i.SetMouseButton(0, true);
            });
            _host.Frames(1);
            Assert.Equal(new object?[] { hit }, _lua.DoString("return XvGame.XvSceneUtils.CheckGuiRaycastObjects()", "gui.lua"));
            // Releasing and running two frames ends this press before the next point is tried.
            backend.Feed(i => i.SetMouseButton(0, false));
            _host.Frames(2);
        }
    }
}
