/*
 * Runs tweens through a headless runtime with chosen frame times, so that the expected values can
 * be worked out by hand. A test starts a tween on the shared object, steps frames through the
 * runtime and reads the transform or component that the tween drives. Linear easing is set
 * wherever a halfway value is checked, because progress then equals elapsed time divided by
 * duration.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Scene;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

/// <summary>
/// xUnit runs the tests of one collection one after another, and makes a new instance of the class
/// for each test, so the runtime and object start fresh.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly SceneObject _obj = new("mover");

    public void Dispose() => _rt.Dispose();

    private float X => _obj.Transform.LocalPosition.X;

    [Fact]
    public void A_move_follows_its_ease_ends_exactly_and_completes_once()
    {
        var completed = 0;
        Tweens.LocalMove(_obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).Then(() => completed++);
        _rt.Frames(1, 0.25f);
        Assert.Equal(2.5f, X, 3);
        _rt.Frames(1, 0.5f);
        Assert.Equal(7.5f, X, 3);
        // Only 0.25 s is left, so the first frame finishes the move and the other two show that it
        // neither overshoots nor completes again.
        _rt.Frames(3, 0.25f);
        Assert.Equal(10f, X);
        Assert.Equal(1, completed);
        // A finished tween must leave its host's list.
        Assert.Empty(_obj.GetComponent<TweenHost>()!.Tweens);
    }

    [Fact]
    public void The_start_is_read_when_the_delay_is_over()
    {
        Tweens.LocalMove(_obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _rt.Frames(1, 0.25f);
        // Moved during the delay: had the start been read at creation, the tween would pull the
        // object back to 0. From 6, half of the remaining 4 units gives the 8 checked below.
        _obj.Transform.LocalPosition = new Vector3(6, 0, 0);
        Assert.Equal(6f, X);
        _rt.Frames(1, 0.25f); // delay just over: start is 6
        Assert.Equal(6f, X, 3);
        _rt.Frames(1, 0.5f);
        Assert.Equal(8f, X, 3);
    }

    /// <summary>
    /// With 1 s loops, Restart at 2.4 s is 0.4 into its third run (4), Yoyo at 1.5 s is halfway
    /// back (5), and Incremental at 1.5 s is halfway from 10 to 20 (15).
    /// </summary>
    [Theory]
    [InlineData(TweenLoopType.Restart, 3, 2.4f, 4f, 10f)]
    [InlineData(TweenLoopType.Yoyo, 2, 1.5f, 5f, 0f)]
    [InlineData(TweenLoopType.Incremental, 2, 1.5f, 15f, 20f)]
    public void Loops_restart_swing_back_or_go_on(TweenLoopType type, int loops, float probeAt, float probeX, float endX)
    {
        var tween = Tweens.LocalMove(_obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        // Rounding keeps a product such as 2.4f * 10 from being cut to one frame too few.
        _rt.Frames((int)MathF.Round(probeAt * 10), 0.1f);
        Assert.Equal(probeX, X, 2);
        _rt.Frames(40, 0.1f);
        Assert.True(tween.IsComplete);
        Assert.Equal(endX, X, 3);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var tween = Tweens.LocalMove(_obj, new Vector3(10, 0, 0), 0.5f).SetLoops(-1, TweenLoopType.Yoyo);
        _rt.Frames(100, 0.1f);
        Assert.False(tween.IsComplete);
        // Ten seconds hold 20 loops of 0.5 s; 19 leaves room for accumulated float error.
        Assert.True(tween.CompletedLoops >= 19);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_is_stopped()
    {
        _rt.Runtime.Clock.TimeScale = 0;
        var real = Tweens.LocalMove(_obj, new Vector3(10, 0, 0), 1f);
        real.UseRealTime = true;
        var other = new SceneObject("other");
        Tweens.LocalMove(other, new Vector3(10, 0, 0), 1f);
        // 1.2 s of real time covers the 1 s tween, while the other sees no game time at all.
        _rt.Frames(12, 0.1f);
        Assert.Equal(10f, X);
        Assert.Equal(0f, other.Transform.LocalPosition.X);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 4);
            // Just before the end the curve must already be near 1, which catches one that only
            // jumps there at exactly 1.
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 0.99999f), 1);
        }
        Assert.Equal(0.75f, EaseCurves.Evaluate(Ease.OutQuad, 0.5f), 4);
        Assert.Equal(0.125f, EaseCurves.Evaluate(Ease.InCubic, 0.5f), 4);
        // OutBack overshoots its end before settling, so values above 1 must not be clamped.
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void Colour_and_alpha_drive_a_coloured_component()
    {
        var tint = _obj.AddComponent<Tint>();
        Tweens.Fade(_obj, 0f, 1f).SetEase(Ease.Linear);
        _rt.Frames(1, 0.5f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), tint.TweenColor);
        // The fade still has 0.5 s to run here. Both tweens are over well within the next 2.5 s,
        // and the colour tween's alpha of 1 has to be what remains.
        Tweens.Color(_obj, new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        _rt.Frames(5, 0.5f);
        Assert.Equal(new Color(0, 0, 0, 1), tint.TweenColor);
    }

    [Fact]
    public void A_colour_tween_without_a_coloured_component_is_dropped_with_one_error()
    {
        using var log = new LogCapture();
        var tween = Tweens.Fade(_obj, 0f, 1f);
        _rt.Frames(5, 0.1f);
        Assert.True(tween.IsKilled);
        // The error must name the object and appear once, not once per frame.
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("mover"));
    }

    [Fact]
    public void A_ui_element_moves_by_its_anchored_position()
    {
        var rect = _obj.AddComponent<Engine.UI.RectTransform>();
        Tweens.AnchorMove(_obj, new Vector2(50, -20), 1f).SetEase(Ease.Linear);
        _rt.Frames(1, 0.5f);
        Assert.Equal(new Vector2(25, -10), rect.AnchoredPosition);
    }

    [Fact]
    public void Rotation_takes_the_short_way_round()
    {
        // From 350 to 10 the short way is 20 degrees through 360, so halfway is 0; plain
        // interpolation of the numbers would give 180.
        _obj.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        Tweens.LocalRotate(_obj, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        _rt.Frames(1, 0.5f);
        Assert.Equal(0f, _obj.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Pause_all_stops_script_and_authored_tweens_and_a_destroyed_object_ends_them()
    {
        var authored = _obj.AddComponent<TweenAnimation>();
        authored.property = TweenProperty.LocalScale;
        authored.to = new Vector4(2, 2, 2, 0);
        authored.ease = Ease.Linear;
        // The settings are assigned after the component was added to an active object, so it is
        // restarted to play with them.
        authored.Restart();
        var move = Tweens.LocalMove(_obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        _rt.Frames(1, 0.5f);
        Tweens.PauseAll(_obj);
        _rt.Frames(3, 0.5f);
        Assert.Equal(5f, X, 3);
        Assert.Equal(1.5f, _obj.Transform.LocalScale.X, 3);
        SceneObject.Destroy(_obj);
        _rt.Frames(1);
        // Play must not revive a tween whose object is gone; Advance returning false says it has
        // ended.
        move.Play();
        Assert.False(move.Advance(1, 1));
    }

    [Fact]
    public void An_authored_tween_plays_on_enable_restarts_with_its_delay_and_takes_a_new_end()
    {
        // Kept inactive while it is configured, so that enabling it starts the tween with the
        // final settings.
        _obj.SetActive(false);
        var a = _obj.AddComponent<TweenAnimation>();
        a.to = new Vector4(10, 0, 0, 0);
        a.from = Vector4.Zero;
        a.useFrom = true;
        a.ease = Ease.Linear;
        a.delay = 0.5f;
        var completed = 0;
        a.Completed += () => completed++;
        _obj.SetActive(true);
        _rt.Frames(1, 0.5f);
        Assert.Equal(0f, X);
        _rt.Frames(1, 0.5f);
        Assert.Equal(5f, X, 3);
        // The start and the elapsed time are kept: 0.75 of the way from 0 to 20 gives 15 after the
        // next frame.
        a.ChangeEndValue(new Vector4(20, 0, 0, 0));
        _rt.Frames(1, 0.25f);
        Assert.Equal(15f, X, 3);
        _rt.Frames(2, 0.25f);
        Assert.Equal(20f, X);
        Assert.Equal(1, completed);
        a.Restart();
        _rt.Frames(1, 0.25f);
        Assert.Equal(20f, X); // still in the delay
        _rt.Frames(1, 0.25f);
        // The delay is over, so the tween applies its own start value again.
        Assert.Equal(0f, X);
    }

    /// <summary>
    /// Starts white, which gives the fade its initial alpha of 1.
    /// </summary>
    private sealed class Tint : Component, ITweenColorTarget
    {
        public Color TweenColor { get; set; } = Color.White;
    }
}
