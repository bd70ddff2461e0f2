using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// A tween authored on a template object: what it drives, from where to where, how long, eased how, looped
/// how. It plays when enabled (unless <see cref="playOnEnable"/> is off) and can be restarted, paused and
/// re-aimed by code and scripts.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenProperty property = TweenProperty.LocalPosition;

    /// <summary>Start value; used only with <see cref="useFrom"/>, otherwise the current value is the start.</summary>
    public Vector4 from;

    public bool useFrom;

    public Vector4 to;

    public float duration = 1f;

    public float delay;

    /// <summary>-1 loops forever.</summary>
    public int loops = 1;

    public TweenLoopType loopType = TweenLoopType.Restart;

    public Ease ease = Ease.OutQuad;

    public bool playOnEnable = true;

    public bool realTime;

    private Tween? _tween;

    /// <summary>Called each time the tween completes.</summary>
    public event Action? Completed;

    /// <summary>The running tween (made on first use from the fields).</summary>
    public Tween Tween => _tween ??= Build();

    public bool IsPlaying => _tween is { IsPlaying: true };

    /// <summary>Starts from the beginning, delay included.</summary>
    public void Restart()
    {
        _tween = Build();
        _tween.Restart();
    }

    public void Play()
    {
        if (_tween is null || _tween.IsComplete || _tween.IsKilled) Restart();
        else _tween.Play();
    }

    public void Pause() => _tween?.Pause();

    /// <summary>New start and end values, same duration; plays from the start.</summary>
    public void PlayFromTo(Vector4 start, Vector4 end)
    {
        from = start;
        useFrom = true;
        to = end;
        Restart();
    }

    /// <summary>A new end value, keeping the duration, the start and the time run so far.</summary>
    public void ChangeEndValue(Vector4 end)
    {
        to = end;
        _tween?.ChangeEndValue(end);
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable) Restart();
    }

    protected internal override void OnFrame()
    {
        var clock = Runtime.Clock;
        _tween?.Advance(clock.FrameTime, clock.UnscaledFrameTime);
    }

    private Tween Build()
    {
        var t = new Tween(SceneObject, property, to, duration)
        {
            Loops = loops,
            LoopType = loopType,
            Ease = ease,
            UseRealTime = realTime,
        };
        t.SetDelay(delay);
        if (useFrom) t.From(from);
        t.OnComplete = () => Completed?.Invoke();
        return t;
    }
}
