/*
 * Gives scripts static helpers that start tweens on scene objects and play, sample or query clip
 * animation. Most of them pass straight through to the tween library or to a clip player found
 * under the object. The guide effect needs an order of calls: InitEffectAnimation fills the
 * launch's clip list, and PlayEffectAnimationByIndex then picks from it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace GameHost.Service;

/// <summary>The scripts' shortcuts for tweens and clip animation.</summary>
public partial class CSForLuaInterface
{
    /// <summary>The clip names of the launch's hand-slide guide effect, filled by <see cref="InitEffectAnimation"/>.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide value: the list of the calling script's launch")]
    public static List<string> nameList => Engine.LaunchServices.Current.Get<GuideClips>().Names;

    /// <summary>
    /// Held by the launch services rather than in a static field, so the list belongs to a launch.
    /// </summary>
    private sealed class GuideClips
    {
        public readonly List<string> Names = new();
    }

    // ---- tweens -------------------------------------------------------------------------------------------

    public static void DoMove(SceneObject obj, Vector3 targetPos, float time) => Tweens.Move(obj, targetPos, time);

    public static void DoLocalMove(SceneObject obj, Vector3 targetPos, float time) => Tweens.LocalMove(obj, targetPos, time);

    public static void DoPause(SceneObject obj) => Tweens.PauseAll(obj);

    /// <summary>Plays the authored tween from its own object's world position to <paramref name="pos"/>.</summary>
    public static void GlideAnimationMoveTo(TweenAnimation tween, Vector3 pos) =>
        tween.PlayFromTo(new Vector4(tween.Transform.Position, 0), new Vector4(pos, 0));

    /// <summary>
    /// Only x and y carry the end value; the other two components are set to zero.
    /// </summary>
    public static void GlideAnimationChangeEndValue(TweenAnimation tween, Vector2 endValue) => tween.ChangeEndValue(new Vector4(endValue, 0, 0));

    public static void ResetGlide(SceneObject obj) => obj.GetComponentInChildren<TweenAnimation>()?.Restart();

    /// <summary>Fades the object's image over one second: out from opaque, or in (activating the object) from transparent.</summary>
    public static void FadeInOut(SceneObject obj, bool isOut, bool isBlack)
    {
        // Checked first, so an object without an image throws before its colour or active state
        // changes.
        var image = obj.GetComponent<Image>() ?? throw new InvalidOperationException($"'{obj.Name}' has no image");
        var shade = isBlack ? 0f : 1f;
        if (isOut)
        {
            // The fade is given only its target alpha and duration, so the starting colour must be
            // set beforehand.
            image.Color = new Color(shade, shade, shade, 1);
            Tweens.Fade(obj, 0, 1);
            return;
        }
        obj.SetActive(true);
        image.Color = new Color(shade, shade, shade, 0);
        Tweens.Fade(obj, 1, 1);
    }

    // ---- clip animation -----------------------------------------------------------------------------------

    public static void InitEffectAnimation(ClipPlayer? anim)
    {
        // Clearing first keeps a repeated call at three names instead of adding them again.
        nameList.Clear();
        nameList.AddRange(["e_ui_handslide_01animation", "e_ui_handslide_02animation", "e_ui_handslide_03animation"]);
    }

    /// <summary>Plays the guide clip of that index (from 1) and returns its length.</summary>
    public static float PlayEffectAnimationByIndex(ClipPlayer anim, int index)
    {
        // After initialisation the valid indexes are 1 to 3; before it the list is empty and every
        // index throws.
        if (index < 1 || index > nameList.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "no guide clip of that index (InitEffectAnimation first)");
        var name = nameList[index - 1];
        anim.Play(name);
        return anim[name]?.Length ?? 0;
    }

    /// <summary>Cross-fades over half the clip when that is below 0.1 s, else over a tenth of it.</summary>
    public static void AnimationCrossFade(ClipPlayer anim, string animName)
    {
        try
        {
            if (anim[animName] is not { } state) return;
            // A 0.16 s clip has a half of 0.08 s and fades over that; a 1 s clip has a half of 0.5
            // s and fades over 0.1 s.
            var half = state.Length / 2;
            anim.CrossFade(animName, half < 0.1f ? half : state.Length / 10);
        }
        catch (Exception e)
        {
            CrossFadeFailed(anim, animName, e);
        }
    }

    /// <summary>
    /// Here the caller gives the fade as a fraction of the clip's length, and a missing clip is
    /// logged, whereas the overload without a rate returns silently.
    /// </summary>
    public static void AnimationCrossFade(ClipPlayer anim, string animName, float fateRate)
    {
        try
        {
            var state = anim[animName] ?? throw new KeyNotFoundException($"no state '{animName}'");
            // A negative rate selects 0.2, so a 2 s clip fades over 0.4 s; a rate of 0.5 gives 1
            // s.
            anim.CrossFade(animName, (fateRate < 0 ? 0.2f : fateRate) * state.Length);
        }
        catch (Exception e)
        {
            CrossFadeFailed(anim, animName, e);
        }
    }

    /// <summary>
    /// Returns the first enabled state in the player's order, which matters when several are
    /// enabled during a cross-fade; null when nothing plays.
    /// </summary>
    public static string? GetPlayAnimationName(ClipPlayer anim)
    {
        if (!anim.IsPlaying) return null;
        foreach (var state in anim.States)
            if (state.Enabled) return state.Name;
        return null;
    }

    public static void PlayAnimState(SceneObject obj, string name)
    {
        if (AnimationOf(obj) is not { } anim) return;
        // Sampling at time 0 puts the object in the clip's first pose before playback starts.
        anim.SampleClip(name, 0);
        anim.Play(name);
    }

    public static void SetAnimSample(SceneObject obj, string name, float value) => AnimationOf(obj)?.SampleClip(name, value);

    public static void SetAnimSampleStart(SceneObject obj, string name) => AnimationOf(obj)?.SampleClip(name, 0);

    public static void SetAnimSampleEnd(SceneObject obj, string name)
    {
        // The end position is the clip's own length, so an unknown clip is skipped.
        if (AnimationOf(obj) is { } anim && anim[name] is { } state) anim.SampleClip(name, state.Length);
    }

    public static void StopPlayAnim(SceneObject obj) => AnimationOf(obj)?.Stop();

    /// <summary>The clip's length in seconds; -1 without clip animation or such a clip.</summary>
    public static float GetAnimationTime(SceneObject obj, string name) => AnimationOf(obj)?[name]?.Length ?? -1;

    /// <summary>
    /// Inactive children are searched too, so clips on hidden parts can be posed or measured.
    /// Callers treat null as nothing to do.
    /// </summary>
    private static ClipPlayer? AnimationOf(SceneObject obj) => obj.GetComponentInChildren<ClipPlayer>(includeInactive: true);

    /// <summary>
    /// Logs the player and clip names first, then the stack trace, or the whole exception text when
    /// there is no trace.
    /// </summary>
    private static void CrossFadeFailed(ClipPlayer anim, string animName, Exception e)
    {
        ConsoleLog.Error("AnimationCrossFade error ! rootName:" + anim.Name + ",animName:" + animName);
        ConsoleLog.Error(e.StackTrace ?? e.ToString());
    }
}
