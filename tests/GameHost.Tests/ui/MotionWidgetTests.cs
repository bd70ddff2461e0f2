/*
 * Steps real frames of known length through a host and checks where moving widgets end up. Bar
 * builds a progress bar on a linear clip, so its x position reads directly as the progress value
 * times 100. The drag tests call the pointer handlers by hand with a chosen Delta and need no
 * frames, because the position changes within the call. The indicator and follow tests combine
 * immediate effects of Play and OnInit with what later frames do or leave alone.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.UI;

namespace GameHost.Tests.UI;

/// <summary>Progress bar speed, dragging within the parent, the stepping indicator and following a target.</summary>
public sealed class MotionWidgetTests : IDisposable
{
    private readonly HostFixture _host = new(width: 400, height: 400);

    public void Dispose() => _host.Dispose();

    /// <summary>A bar whose clip moves its object from x 0 to x 100 over two seconds.</summary>
    private (PlayProgressAnim Bar, SceneObject Handler) Bar(float time)
    {
        // The bar starts at 0.2, which is x 20. The time argument is the duration of a move over
        // the full range 0 to 1, with zero meaning the clip's own length.
        var obj = new SceneObject("bar");
        var player = obj.AddComponent<ClipPlayer>();
        var clip = new MotionClip("fill");
        clip.AddTrack("", ClipChannel.LocalPosition).Key(0, Vector3.Zero).Key(2, new Vector3(100, 0, 0));
        player.AddClip(clip, "fill");
        var handler = new SceneObject("glow");
        var bar = PlayProgressAnim.GetProgressAnim(obj, "fill", 0.2f, handler, false, time);
        return (bar, handler);
    }

    [Fact]
    public void A_move_of_half_the_range_takes_half_the_time_and_shows_the_handler_meanwhile()
    {
        var (bar, handler) = Bar(1);
        Assert.Equal(20f, bar.Transform.LocalPosition.X, 0.01f);
        Assert.False(handler.ActiveSelf);
        bar.SetProgress(0.7f);
        Assert.True(handler.ActiveSelf);
        // 0.2 to 0.7 is half the range, so it takes 0.5 seconds. After 25 frames of 0.01 the value
        // is about 0.45, hence x 45.
        _host.Frames(25, 0.01f);
        Assert.Equal(45f, bar.Transform.LocalPosition.X, 0.5f);
        // 51 frames in total, one more than the 0.5 seconds needed, so rounding in the summed
        // frame times cannot leave the move unfinished.
        _host.Frames(26, 0.01f);
        Assert.Equal(0.7f, bar.curValue);
        Assert.Equal(70f, bar.Transform.LocalPosition.X, 0.01f);
        Assert.False(handler.ActiveSelf);
    }

    [Fact]
    public void A_second_move_starts_from_where_the_bar_is_and_no_move_to_the_same_value()
    {
        var (bar, handler) = Bar(1);
        // The bar already stands at 0.2, so no move begins and the handler stays hidden.
        bar.SetProgress(0.2f);
        Assert.False(handler.ActiveSelf);
        bar.SetProgress(0.7f);
        _host.Frames(25, 0.01f);
        var mid = bar.curValue;
        bar.SetProgress(0.2f);
        // At full range per second, the way back takes 100 frames per unit of value: from about
        // 0.45 to 0.2 is 25 frames, plus one for rounding. Starting from the old target 0.7 would
        // need 50 and fail.
        _host.Frames((int)MathF.Round((mid - 0.2f) * 100) + 1, 0.01f);
        Assert.Equal(0.2f, bar.curValue);
    }

    [Fact]
    public void Time_zero_uses_the_clip_length()
    {
        var (bar, _) = Bar(0);
        // The clip's last key is at 2 seconds.
        Assert.Equal(2f, bar.time);
    }

    [Fact]
    public void Dragging_an_element_smaller_than_its_parent_keeps_it_at_the_parent_origin()
    {
        var parent = new SceneObject("parent");
        parent.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        var obj = new SceneObject("map");
        // Kept inactive until size, parent and the offset of (30, 30) are in place, so the drag
        // component becomes active with its final geometry.
        obj.SetActive(false);
        obj.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        obj.Transform.LocalPosition = new Vector3(30, 30, 0);
        var drag = obj.AddComponent<DragUI>();
        obj.SetActive(true);
        // Half the size difference would be (100 - 200) / 2 = -50, and a negative range counts as
        // zero.
        Assert.Equal(Vector2.Zero, drag.moveRange);
        var data = new PointerEventData(_host.Runtime.UI.Events) { Delta = new Vector2(50, -20) };
        drag.OnBeginDrag(data);
        drag.OnDrag(data);
        // With a range of zero both the starting offset and the drag delta are clamped away.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Fact]
    public void Dragging_a_large_element_stops_at_the_range_and_move_to_returns_it()
    {
        var parent = new SceneObject("parent");
        parent.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        var obj = new SceneObject("map");
        obj.SetParent(parent, false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 300);
        var drag = obj.AddComponent<DragUI>();
        // The range is half of what sticks out of the parent: (400 - 200) / 2 = 100 and (300 -
        // 200) / 2 = 50.
        Assert.Equal(new Vector2(100, 50), drag.moveRange);
        var data = new PointerEventData(_host.Runtime.UI.Events) { Delta = new Vector2(80, 80) };
        drag.OnBeginDrag(data);
        drag.OnDrag(data);
        Assert.Equal(new Vector3(80, 50, 0), obj.Transform.LocalPosition);
        data.Delta = new Vector2(-10, -10);
        drag.OnDrag(data);
        // The next delta counts from the clamped position, so y goes from 50 to 40 at once; the 30
        // units dragged beyond the limit are not remembered.
        Assert.Equal(new Vector3(70, 40, 0), obj.Transform.LocalPosition);
        drag.MoveTo(0, 0);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        drag.MoveTo(500, -30);
        // MoveTo takes the point to bring to the centre, so the position is its negative, clamped:
        // -500 becomes -100, and 30 lies within 50.
        Assert.Equal(new Vector3(-100, 30, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void The_indicator_steps_ten_degrees_a_second_and_stopping_keeps_it_and_shows_the_inactive_sprite()
    {
        var obj = new SceneObject("auto");
        var image = obj.AddComponent<Image>();
        var anim = obj.AddComponent<BattleAutoCircleAnim>();
        var on = new Sprite(new Texture2D(2, 2), new Engine.Core.Rect(0, 0, 2, 2), new Vector2(0.5f));
        var off = new Sprite(new Texture2D(2, 2), new Engine.Core.Rect(0, 0, 2, 2), new Vector2(0.5f));
        (anim.activeSprite, anim.unActiveSprite, anim.pointImage) = (on, off, image);
        anim.Play(true);
        Assert.Same(on, image.Sprite);
        // 2.5 seconds give two whole steps of ten degrees. Stopping halfway between steps keeps
        // the reading clear of a step boundary.
        _host.Frames(25, 0.1f);
        var turned = obj.Transform.LocalEulerAngles.Z;
        Assert.True(MathF.Abs(turned - 20f) < 0.1f, $"turned {turned}");
        anim.Play(false);
        _host.Frames(30, 0.1f);
        Assert.Equal(turned, obj.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Same(off, image.Sprite);
    }

    [Fact]
    public void Following_stops_when_the_target_is_destroyed()
    {
        var sceneCam = new SceneObject("scene camera").AddComponent<Camera>();
        var uiCam = new SceneObject("ui camera").AddComponent<Camera>();
        var target = new SceneObject("unit");
        target.Transform.Position = new Vector3(0, 0, 10);
        var follow = new SceneObject("tag").AddComponent<UIFollowControl>();
        // OnInit places the tag at once, before a frame has run. Both cameras are set up alike, so
        // going from one view to the other leaves target plus offset, (0, 1, 10).
        follow.OnInit(sceneCam, uiCam, target.Transform, new Vector3(0, 1, 0));
        var placed = follow.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 1, 10), placed) < 0.01f, $"placed at {placed}");
        // Destroyed immediately, so both following frames run with a dead target and must neither
        // throw nor move the tag.
        SceneObject.DestroyImmediate(target);
        _host.Frames(2);
        Assert.Equal(placed, follow.Transform.Position);
    }
}
