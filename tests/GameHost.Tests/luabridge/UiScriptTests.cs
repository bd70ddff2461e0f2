/*
 * Drives UI components from Lua source and checks the outcome on the C# objects. The constructor
 * starts the host and then binds the general script classes and the UI classes to one Lua state.
 * Each test builds a small canvas, hands an object over as a Lua global, runs a script, and reads
 * back components, script globals or the log.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using GameHost.LuaBridge;
using GameHost.LuaBridge.UI;
using Scripting;

namespace GameHost.Tests.LuaBridge;

/// <summary>Scripts reach a screen's UI components through the binding layer and drive them.</summary>
public sealed class UiScriptTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua = new();

    public UiScriptTests()
    {
        _host.Start();
        HostScriptClasses.BindAll(_lua);
        UiBindings.Bind(_lua);
    }

    public void Dispose()
    {
        // The Lua state goes first, while the host that its bound objects live in still exists.
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_script_sets_text_and_values_listens_to_controls_and_starts_a_tween()
    {
        var root = new SceneObject("screen");
        root.AddComponent<Canvas>();
        SceneObject Child(string name)
        {
            var o = new SceneObject(name);
            o.SetParent(root, false);
            o.AddComponent<RectTransform>();
            return o;
        }
        var title = Child("Title").AddComponent<UIText>();
        var button = Child("Button");
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var slider = Child("Slider").AddComponent<Slider>();
        var toggle = Child("Toggle").AddComponent<Toggle>();
        _lua.SetGlobal<object>("root", root);
        // The globals start at 0 and nil, so their later values can only come from the listeners.
        // Press and setting IsOn raise the events without any pointer input. Looking up a child
        // that does not exist gives nil and lets the script go on.
        _lua.DoString("""
            local title = UI.UIFinder.Find(root, "Title", "UIText")
            title.Text = "ようこそ"
            title.FontSize = 30
            local slider = UI.UIFinder.Find(root, "Slider", "Slider")
            slider.Value = 0.4
            clicks = 0
            local button = UI.UIFinder.Find(root, "Button", "Button")
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            button:Press()
            toggled = nil
            local toggle = UI.UIFinder.Find(root, "Toggle", "Toggle")
            toggle.onValueChanged:AddListener(function(on) toggled = on end)
            toggle.IsOn = true
            missing = UI.UIFinder.Find(root, "Nothing", "Image")
            UI.Tweens.Fade(UI.UIFinder.Child(root, "Button"), 0, 1):SetEase(UI.Ease.Linear)
            """);
        Assert.Equal("ようこそ", title.Text);
        Assert.Equal(30, title.FontSize);
        Assert.Equal(0.4f, slider.Value, 4);
        Assert.Equal(1.0, _lua.DoString("return clicks")[0]);
        Assert.Equal(true, _lua.DoString("return toggled")[0]);
        Assert.Null(_lua.DoString("return missing")[0]);
        // Half of a one-second linear fade from opaque to transparent leaves an alpha of 0.5; a
        // different ease could give another value at this moment.
        _host.Frames(1, 0.5f);
        Assert.Equal(0.5f, button.GetComponent<Image>()!.Color.a, 3);
    }

    [Fact]
    public void A_grid_a_script_adds_by_name_to_an_empty_list_lays_out_nothing_and_the_frames_go_on()
    {
        // Capture starts before the grid is added, because an exception raised during a frame
        // shows up as a log line and does not reach the test.
        using var log = new Engine.Tests.LogCapture();
        var root = new SceneObject("screen");
        root.AddComponent<Canvas>();
        var list = new SceneObject("List");
        list.SetParent(root, false);
        list.AddComponent<RectTransform>();
        _lua.SetGlobal<object>("list", list);
        _lua.DoString("""
            grid = ExtensionUtils.GetOrAdd(list, "Engine.UI.GridLayoutGroup")
            """);
        Assert.NotNull(list.GetComponent<GridLayoutGroup>());
        // The frames give the layout a chance to run while the list has no children at all.
        _host.Frames(3);
        Assert.DoesNotContain(log.Lines, l => l.Type is Engine.Logging.LogType.Exception);
    }
}
