/*
 * Drives the UI controls with simulated pointer and keyboard input and checks their state, visuals
 * and events. Each control sits on an image under the fixture's canvas, whose raycaster lets the
 * pointer find it. A test sets the control up, steps a frame so that it is laid out, sends input
 * at screen positions and then compares the values or the recorded list of events. Controls
 * without a position lie at the centre of the 800 by 600 screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public sealed class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new(800, 600);
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// Without a raycaster on the canvas, pointer input would find no control.
    /// </summary>
    public ControlTests() => _ui.CanvasObject.AddComponent<GraphicRaycaster>();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The image comes first because it gives the control an area for the pointer to hit and a
    /// graphic to tint.
    /// </summary>
    private T Control<T>(string name, Vector2? size = null, Vector2? position = null) where T : Component, new()
    {
        var image = _ui.Add<Image>(name, size ?? new Vector2(100, 100), position);
        return image.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void A_button_clicks_tints_while_pressed_and_ignores_the_pointer_when_disabled()
    {
        var button = Control<Button>("ok");
        // With no fade the tint is complete at once, so exact colours can be compared.
        button.colors.fadeDuration = 0;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _ui.Frame();
        _ui.Down(Centre);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.colors.pressedColor, button.TargetGraphic!.RendererColor);
        _ui.Up();
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Assert.Equal(button.colors.disabledColor, button.TargetGraphic.RendererColor);
        // The click lands on the disabled button, and the count must stay at 1.
        _ui.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tint_fades_over_its_duration_without_rebuilding_the_graphic()
    {
        var button = Control<Button>("fade");
        button.colors.fadeDuration = 0.2f;
        _ui.Frame();
        // Taken before the press and compared after the fade: the tint must travel in the renderer
        // colour alone, leaving the geometry version unchanged.
        var version = button.TargetGraphic!.GeometryVersion;
        _ui.Down(Centre);
        var mid = button.TargetGraphic.RendererColor.r;
        Assert.True(mid < 1f && mid > button.colors.pressedColor.r, $"{mid}");
        // Twenty frames of 1/60 s are 0.33 s, longer than the 0.2 s fade.
        _ui.Rt.Frames(20);
        Assert.Equal(button.colors.pressedColor.r, button.TargetGraphic.RendererColor.r, 3);
        Assert.Equal(version, button.TargetGraphic.GeometryVersion);
        var batch = _ui.Canvas.BuildBatch();
        // The renderer colour is applied when the batch is built, so the tint still reaches the
        // vertices.
        Assert.Equal(new Color32(200, 200, 200, 255), batch.Vertices[0].color);
    }

    [Fact]
    public void Toggles_of_a_group_switch_each_other_off_and_the_last_one_stays_on()
    {
        var group = _ui.CanvasObject.AddComponent<ToggleGroup>();
        var a = Control<Toggle>("a", position: new Vector2(-150, 0));
        var b = Control<Toggle>("b", position: new Vector2(150, 0));
        var check = UiFixture.Rect(a.SceneObject, "check").SceneObject.AddComponent<Image>();
        a.graphic = check;
        // The check mark then switches at once, so its alpha is exactly 1 or 0.
        a.fade = false;
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a {v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b {v}"));
        _ui.Frame();
        // No one clicked: the group does not allow all its toggles to be off, so the first frame
        // turned "a" on. The listeners were already attached, which is why "a True" opens the
        // recorded list.
        Assert.True(a.IsOn);
        Assert.Equal(1f, check.RendererColor.a);

        _ui.Click(Centre + new Vector2(150, 0));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.Equal(0f, check.RendererColor.a);
        // Clicking the toggle that is on must neither switch it off nor raise an event.
        _ui.Click(Centre + new Vector2(150, 0));
        Assert.True(b.IsOn);
        // The old toggle reports off before the new one reports on.
        Assert.Equal(["a True", "a False", "b True"], changes);

        // Once the group permits it, the last toggle can be switched off.
        group.allowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_clamps_rounds_moves_its_fill_and_handle_and_follows_a_drag()
    {
        var slider = Control<Slider>("slider", new Vector2(200, 20));
        var fillArea = UiFixture.Rect(slider.SceneObject, "fill area");
        fillArea.Stretch();
        var fill = UiFixture.Rect(fillArea.SceneObject, "fill");
        fill.Stretch();
        var handleArea = UiFixture.Rect(slider.SceneObject, "handle area");
        handleArea.Stretch();
        var handle = UiFixture.Rect(handleArea.SceneObject, "handle", size: new Vector2(10, 0));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        slider.Value = 4;
        Assert.Equal(0.4f, slider.NormalizedValue, 4);
        // The value is shown through anchors: the fill ends at 40 % of its area and the handle
        // stands at the same point.
        Assert.Equal(new Vector2(0.4f, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(0.4f, 0), handle.AnchorMin);
        // Above the maximum, so it is clamped to 10.
        slider.Value = 25;
        Assert.Equal(10, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        _ui.Frame();

        // The track runs from x 300 to 500 on screen: press at 360 (0.3) and drag to 460 (0.8).
        _ui.Down(new Vector2(360, 300));
        // Pressing at 0.3 gives 3, which the slider already holds, so no event is added.
        Assert.Equal(3, slider.Value);
        _ui.Move(new Vector2(460, 300), 2);
        _ui.Up();
        Assert.Equal(8, slider.Value);
        // Clamping gives 10 and rounding 2.6 gives 3. The drag takes two moves: the first reaches
        // x 410, which is 0.55 of the track or 5.5, rounded to 6, and the second reaches 8.
        Assert.Equal([4f, 10f, 3f, 6f, 8f], values);
    }

    [Fact]
    public void A_filled_fill_image_takes_the_value_as_its_fill_amount()
    {
        var slider = Control<Slider>("bar", new Vector2(200, 20));
        var fill = UiFixture.Rect(slider.SceneObject, "fill");
        var image = fill.SceneObject.AddComponent<Image>();
        // For a filled image the slider drives the fill amount, where a plain one is resized by
        // its anchors.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        slider.FillRect = fill;
        slider.NormalizedValue = 0.4f;
        Assert.Equal(0.4f, image.FillAmount, 4);
    }

    /// <summary>
    /// Builds a vertical list whose content is 600 high in a view of 200, which leaves 400 to
    /// scroll. The content hangs from the top edge, so a Y of 0 shows its start and 400 its end.
    /// Inertia is off so that the content stops with the pointer; the flick test turns it on again.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content) List()
    {
        var scroll = Control<ScrollRect>("list", new Vector2(200, 200));
        var content = UiFixture.Rect(scroll.SceneObject, "content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600), new Vector2(0.5f, 1));
        content.SceneObject.AddComponent<Image>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.inertia = false;
        return (scroll, content);
    }

    [Fact]
    public void A_clamped_list_stops_at_its_ends()
    {
        var (scroll, content) = List();
        scroll.movementType = ScrollMovementType.Clamped;
        _ui.Frame();
        _ui.Down(Centre);
        _ui.Move(Centre + new Vector2(0, 150), 5);
        Assert.Equal(150, content.AnchoredPosition.Y, 0);
        // The pointer goes 600 above its starting point, far past the 400 available, so the
        // content must stop at its end.
        _ui.Move(Centre + new Vector2(0, 600), 5);
        _ui.Up();
        Assert.Equal(400, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // The normalised position runs the other way from Y: 1 is the top and 0 the bottom.
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_elastic_list_stretches_past_its_end_and_springs_back()
    {
        var (scroll, content) = List();
        _ui.Frame();
        _ui.Down(Centre);
        // Dragging down at the top pulls the content past its start. It follows with resistance,
        // so it moves by less than the pointer's 100.
        _ui.Move(Centre + new Vector2(0, -100), 5);
        var stretched = content.AnchoredPosition.Y;
        Assert.InRange(stretched, -99, -1);
        _ui.Up();
        // One second is enough for the spring to bring it back to within rounding of 0.
        _ui.Rt.Frames(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        Assert.False(scroll.Dragging);
    }

    [Fact]
    public void A_flick_keeps_moving_and_slows_down()
    {
        var (scroll, content) = List();
        scroll.inertia = true;
        _ui.Frame();
        _ui.Down(Centre);
        // The drag is spread over several moves, so the list has a speed when the pointer lets go.
        _ui.Move(Centre + new Vector2(0, 100), 4);
        _ui.Up();
        var released = content.AnchoredPosition.Y;
        _ui.Rt.Frames(5);
        var later = content.AnchoredPosition.Y;
        // No input arrives after the release, so further travel comes from inertia alone.
        Assert.True(later > released + 5, $"{released} -> {later}");
        var speed = scroll.Velocity.Y;
        _ui.Rt.Frames(30);
        Assert.True(scroll.Velocity.Y < speed);
    }

    [Fact]
    public void A_text_field_takes_typed_characters_by_its_content_type_and_ends_on_return()
    {
        var field = Control<InputField>("field", new Vector2(200, 40));
        var label = UiFixture.Rect(field.SceneObject, "text").SceneObject.AddComponent<UIText>();
        var placeholder = UiFixture.Rect(field.SceneObject, "placeholder").SceneObject.AddComponent<UIText>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.contentType = InputContentType.IntegerNumber;
        field.characterLimit = 4;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        _ui.Frame();
        Assert.True(placeholder.Enabled);

        _ui.Click(Centre);
        Assert.True(field.IsFocused);
        _ui.Type("-12a3.45");
        // The letter is rejected by the content type, and after "-123" the limit of four
        // characters leaves no room for the remaining digits.
        Assert.Equal("-123", field.Text);
        Assert.Equal("-123", label.Text);
        Assert.False(placeholder.Enabled);
        _ui.Type("", Key.Backspace);
        // Backspace leaves "-12" and Left puts the caret before the 2, so the 9 goes in between.
        _ui.Type("", Key.Left);
        _ui.Type("9");
        Assert.Equal("-192", field.Text);
        // The test adds no caret itself; it is looked up by name under the label.
        var caret = label.SceneObject.FindChild("Caret")!.GetComponent<Image>()!;
        Assert.True(caret.Enabled);
        // The caret stands after "-19" of "-192", where the fourth character begins.
        var second = label.CachedTextGenerator.characters[3].cursorPos.X / label.PixelsPerUnit;
        // The generator gives cursor positions in pixels, so they were divided by the pixels per
        // unit before being compared with an anchored position.
        Assert.Equal(second, caret.RectTransform.AnchoredPosition.X, 2);
        _ui.Type("", Key.Return);
        Assert.False(field.IsFocused);
        Assert.False(caret.Enabled);
        Assert.Equal(["-192"], ended);
        // The field lost its focus on Return, so this key must not reach it.
        _ui.Type("5");
        Assert.Equal("-192", field.Text);
    }

    [Fact]
    public void A_password_field_shows_its_mask_and_escape_restores_the_text()
    {
        var field = Control<InputField>("secret", new Vector2(200, 40));
        var label = UiFixture.Rect(field.SceneObject, "text").SceneObject.AddComponent<UIText>();
        field.textComponent = label;
        field.contentType = InputContentType.Password;
        field.Text = "ab";
        _ui.Frame();
        _ui.Click(Centre);
        // The tag-like characters must be kept as plain text and masked one for one: "abc<b>" has
        // six characters and shows six stars.
        _ui.Type("c<b>");
        Assert.Equal("abc<b>", field.Text);
        Assert.Equal("******", label.Text);
        _ui.Type("", Key.Escape);
        // Escape discards what was typed and restores the text the field had when it gained focus.
        Assert.Equal("ab", field.Text);
    }
}
