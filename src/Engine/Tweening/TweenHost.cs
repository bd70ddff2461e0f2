using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Runs the tweens made for its object by code and scripts (<see cref="Tweens"/>); added on first use, it
/// dies with the object and its tweens with it.
/// </summary>
public sealed class TweenHost : Component
{
    private readonly List<Tween> _tweens = new();

    public IReadOnlyList<Tween> Tweens => _tweens;

    public Tween Add(Tween tween)
    {
        if (!ReferenceEquals(tween.Target, SceneObject)) throw new ArgumentException("a tween is hosted by its own target", nameof(tween));
        _tweens.Add(tween);
        return tween;
    }

    protected internal override void OnFrame()
    {
        var clock = Runtime.Clock;
        // By index: an on-complete callback may start new tweens on this object.
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].Advance(clock.FrameTime, clock.UnscaledFrameTime)) continue;
            _tweens.RemoveAt(i);
            i--;
        }
    }

    protected internal override void OnDestroyed()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }
}
