using System.Numerics;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// One value of one scene object animated from a start to an end value over a duration: an optional delay
/// first, then loops of the eased change, then the completion callback. Whoever hosts it calls
/// <see cref="Advance"/> once a frame (<see cref="TweenHost"/> for script-made tweens, <see cref="TweenAnimation"/>
/// for authored ones), so a tween dies with its object.
/// </summary>
public sealed class Tween
{
    private Vector4 _start;
    private Vector4 _end;
    private bool _hasStart;
    private bool _startGiven;
    private Vector4 _firstStart;
    private Vector4 _firstEnd;
    private float _delayLeft;
    private float _loopTime;
    private int _loopsDone;
    private ITweenColorTarget? _colorTarget;

    public Tween(SceneObject target, TweenProperty property, Vector4 end, float duration)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Property = property;
        _end = end;
        _firstEnd = end;
        Duration = duration;
    }

    public SceneObject Target { get; }

    public TweenProperty Property { get; }

    /// <summary>Seconds of one loop; 0 or less jumps to the end value.</summary>
    public float Duration { get; set; }

    /// <summary>Seconds before the first loop starts; counted again by <see cref="Restart"/>.</summary>
    public float Delay { get; set; }

    /// <summary>Number of loops; -1 (or any negative) loops forever.</summary>
    public int Loops { get; set; } = 1;

    public TweenLoopType LoopType { get; set; } = TweenLoopType.Restart;

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>A curve of one's own (progress in, progress out) in place of <see cref="Ease"/>.</summary>
    public Func<float, float>? CustomEase { get; set; }

    /// <summary>Run on real time, unaffected by the time scale and pauses of game time.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Called once, after the last loop has set the end value.</summary>
    public Action? OnComplete { get; set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Completed loops.</summary>
    public int CompletedLoops => _loopsDone;

    /// <summary>Sets the start value instead of reading it from the target when the first loop begins.</summary>
    public Tween From(Vector4 start)
    {
        _start = start;
        _firstStart = start;
        _hasStart = true;
        _startGiven = true;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        _delayLeft = seconds;
        return this;
    }

    public Tween SetLoops(int loops, TweenLoopType type = TweenLoopType.Restart)
    {
        Loops = loops;
        LoopType = type;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween Then(Action onComplete)
    {
        OnComplete += onComplete;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (!IsKilled && !IsComplete) IsPlaying = true;
    }

    /// <summary>From the start again, delay included; the start value read from the target is read again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (IsKilled) return;
        IsComplete = false;
        IsPlaying = true;
        _loopTime = 0;
        _loopsDone = 0;
        _delayLeft = includeDelay ? Delay : 0;
        _end = _firstEnd;
        _hasStart = _startGiven;
        _start = _firstStart;
        if (_hasStart && _delayLeft <= 0) Apply(_start);
    }

    /// <summary>Sets a new end value; the start stays, and the elapsed time with it.</summary>
    public void ChangeEndValue(Vector4 end) => _end = _firstEnd = end;

    /// <summary>Stops for good; with <paramref name="complete"/> the end value is set and the callback runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Finish();
        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>Moves the tween on by the frame's time; returns false once it is over (completed or killed).</summary>
    public bool Advance(float scaledTime, float realTime)
    {
        if (IsKilled || IsComplete) return false;
        if (!IsPlaying) return true;
        if (!Target.IsAlive)
        {
            IsKilled = true;
            return false;
        }
        var dt = UseRealTime ? realTime : scaledTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return true;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_hasStart)
        {
            if (!TryRead(out _start)) return false;
            _hasStart = true;
        }
        if (Duration <= 0)
        {
            Finish();
            return false;
        }
        _loopTime += dt;
        while (_loopTime >= Duration)
        {
            if (Loops >= 0 && _loopsDone + 1 >= Loops)
            {
                Finish();
                return false;
            }
            _loopTime -= Duration;
            _loopsDone++;
            if (LoopType == TweenLoopType.Incremental)
            {
                var change = _end - _start;
                _start = _end;
                _end += change;
            }
        }
        Apply(ValueAt(_loopTime / Duration, _loopsDone));
        return !IsKilled;
    }

    private Vector4 ValueAt(float progress, int loop)
    {
        if (LoopType == TweenLoopType.Yoyo && (loop & 1) == 1) progress = 1f - progress;
        var k = CustomEase?.Invoke(progress) ?? EaseCurves.Evaluate(Ease, progress);
        return _start + (_end - _start) * k;
    }

    private void Finish()
    {
        IsComplete = true;
        IsPlaying = false;
        if (!_hasStart && !TryRead(out _start)) return;
        _hasStart = true;
        var last = Loops >= 0 ? Math.Max(Loops, 1) - 1 : 0;
        Apply(LoopType == TweenLoopType.Yoyo && (last & 1) == 1 ? _start : _end);
        var done = OnComplete;
        if (done is null) return;
        try
        {
            done();
        }
        catch (Exception e)
        {
            ConsoleLog.Exception(e, $"tween on-complete of '{Target.Name}'");
        }
    }

    private bool TryRead(out Vector4 value)
    {
        var t = Target.Transform;
        switch (Property)
        {
            case TweenProperty.Position: value = new Vector4(t.Position, 0); return true;
            case TweenProperty.LocalPosition: value = new Vector4(t.LocalPosition, 0); return true;
            case TweenProperty.LocalScale: value = new Vector4(t.LocalScale, 0); return true;
            case TweenProperty.Rotation: value = new Vector4(Signed(t.EulerAngles), 0); return true;
            case TweenProperty.LocalRotation: value = new Vector4(Signed(t.LocalEulerAngles), 0); return true;
            case TweenProperty.Color:
            case TweenProperty.Alpha:
                if (ColorTarget() is not { } target)
                {
                    value = default;
                    return false;
                }
                var c = target.TweenColor;
                value = Property == TweenProperty.Color ? new Vector4(c.r, c.g, c.b, c.a) : new Vector4(c.a, 0, 0, 0);
                return true;
            case TweenProperty.AnchoredPosition:
                if (Target.GetComponent<UI.RectTransform>() is not { } rect)
                {
                    Drop("a rect transform");
                    value = default;
                    return false;
                }
                value = new Vector4(rect.AnchoredPosition, 0, 0);
                return true;
            default:
                value = default;
                return false;
        }
    }

    private void Apply(Vector4 v)
    {
        var t = Target.Transform;
        switch (Property)
        {
            case TweenProperty.Position: t.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalScale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Rotation: t.EulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalRotation: t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Color:
                if (ColorTarget() is { } a) a.TweenColor = new Core.Color(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProperty.Alpha:
                if (ColorTarget() is { } b) b.TweenColor = b.TweenColor with { a = v.X };
                break;
            case TweenProperty.AnchoredPosition:
                if (Target.GetComponent<UI.RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
        }
    }

    private ITweenColorTarget? ColorTarget()
    {
        if (_colorTarget is Component { IsAlive: true }) return _colorTarget;
        _colorTarget = Target.GetComponent<ITweenColorTarget>();
        if (_colorTarget is null) Drop("a coloured component");
        return _colorTarget;
    }

    private void Drop(string missing)
    {
        ConsoleLog.Error($"tween: '{Target.Name}' has no {missing} for a {Property} tween; the tween is dropped");
        IsKilled = true;
    }

    // Euler angles come back in [0, 360); a start of 350 towards an end of 10 should turn 20 degrees, not 340.
    private static Vector3 Signed(Vector3 e) => new(Half(e.X), Half(e.Y), Half(e.Z));

    private static float Half(float a) => a > 180f ? a - 360f : a;
}
