/*
 * Shows a value as a pose of an animation clip, sampled at that fraction of its length.
 * InitProgress comes first, since it names the clip and sets its length; SetProgress then starts a
 * move that OnFrame carries out, while ResetProgress jumps at once.
 */
using Engine;
using Engine.Animation;
using Engine.Scene;
using Scripting;

namespace GameHost.UI;

/// <summary>
/// Drives a progress bar by posing a clip at the bar's value; a new value is reached at a fixed speed
/// (<see cref="time"/> seconds for the whole range), with an optional handler shown while it moves.
/// </summary>
[LuaBind]
public class PlayProgressAnim : Component
{
    public ClipPlayer? anim;
    public SceneObject? handler;
    public string? animName;
    public float totalTime;
    public float startValue;
    public float tarValue;
    public float curValue;
    public float time = 1;
    private MotionClip? clip;
    private float moveTime;
    private float curMoveTime;
    private bool isLast;

    protected override void OnCreate() => anim = SceneObject.GetComponent<ClipPlayer>();

    public void InitProgress(string animName, float value, SceneObject? handler, bool isLast, float time)
    {
        anim ??= SceneObject.GetComponent<ClipPlayer>();
        this.animName = animName;
        clip = anim?[animName]?.Clip;
        // Without a player or clip the length is 0.
        totalTime = clip?.Length ?? 0;
        tarValue = curValue = value;
        Pose(value);
        this.handler = handler;
        // A time of zero or less falls back to the clip's own length.
        this.time = time > 0 ? time : totalTime;
        this.isLast = isLast;
        handler?.SetActive(false);
    }

    public void SetProgress(float value)
    {
        if (value == curValue) return;
        // Starts from the value shown now, so a new target in mid-move causes no jump.
        startValue = curValue;
        tarValue = value;
        // From 0.2 to 0.7 with time 2 the move lasts 1 second.
        moveTime = MathF.Abs(value - curValue) * time;
        curMoveTime = 0;
        // With isLast set, moves leave the handler's visibility alone.
        if (!isLast) handler?.SetActive(true);
    }

    public void ResetProgress(float value)
    {
        tarValue = curValue = value;
        Pose(value);
        handler?.SetActive(false);
    }

    public void OpenHandler(bool isOpen) => handler?.SetActive(isOpen);

    /// <summary>
    /// The speed argument is used as seconds for the whole range, so a larger number moves the bar
    /// more slowly.
    /// </summary>
    public static PlayProgressAnim GetProgressAnim(SceneObject g, string animName, float value, SceneObject? handler, bool isLast, float speed)
    {
        var bar = g.GetOrAddComponent<PlayProgressAnim>();
        bar.InitProgress(animName, value, handler, isLast, speed);
        return bar;
    }

    public static void ResetProgressAnim(SceneObject g, float value) => g.GetComponent<PlayProgressAnim>()?.ResetProgress(value);

    protected override void OnFrame()
    {
        if (curValue == tarValue) return;
        curMoveTime += Runtime.Clock.FrameTime;
        // A zero moveTime fails this test, which avoids a division by zero and goes straight to
        // the target.
        if (curMoveTime < moveTime)
        {
            curValue = float.Lerp(startValue, tarValue, curMoveTime / moveTime);
            Pose(curValue);
            return;
        }
        Pose(tarValue);
        // Exact assignment, so the equality test above ends the animation.
        curValue = tarValue;
        if (!isLast) handler?.SetActive(false);
    }

    private void Pose(float value)
    {
        if (anim is not null && animName is not null) anim.SampleClip(animName, totalTime * value);
    }
}
