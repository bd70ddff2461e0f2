using System.Numerics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Plays transform clips by name on its object and the named objects below it: play, cross-fade, stop and
/// sample. Clips advance with the scaled frame time; callers that need real time set a state's time and
/// call <see cref="Sample"/> themselves.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly List<ClipState> _states = new();

    /// <summary>The default clip, played by <see cref="Play()"/>; it is added under its own name when set.</summary>
    public MotionClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && this[value.Name] is null) AddClip(value, value.Name);
        }
    }

    private MotionClip? _clip;

    /// <summary>Plays the default clip before the first frame.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public int ClipCount => _states.Count;

    public IReadOnlyList<ClipState> States => _states;

    public ClipState? this[string name] => _states.Find(s => s.Name == name);

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying => _states.Exists(s => s.Enabled);

    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    /// <summary>Adds a clip under a name, replacing a clip of that name.</summary>
    public void AddClip(MotionClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new ClipState(name, clip));
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays the clip alone at full weight; a clip that was not playing starts from its beginning.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        foreach (var other in _states)
            if (!ReferenceEquals(other, state)) StopState(other);
        Start(state);
        state.Weight = 1f;
        state.FadeRate = 0;
        return true;
    }

    /// <summary>Fades the clip in and every other playing clip out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (fadeLength <= 0) return Play(name);
        var state = this[name];
        if (state is null) return false;
        var rate = 1f / fadeLength;
        foreach (var other in _states)
        {
            if (ReferenceEquals(other, state) || !other.Enabled) continue;
            other.FadeTarget = 0;
            other.FadeRate = rate;
        }
        if (!state.Enabled) state.Weight = 0;
        Start(state);
        state.FadeTarget = 1;
        state.FadeRate = rate;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var state in _states) StopState(state);
    }

    public void Stop(string name)
    {
        var state = this[name];
        if (state is not null) StopState(state);
    }

    /// <summary>Applies the pose of the playing clips at their current times, without advancing them.</summary>
    public void Sample()
    {
        var weights = new Dictionary<(SceneObject, ClipChannel), float>();
        foreach (var state in _states)
        {
            if (!state.Enabled || state.Weight <= 0) continue;
            foreach (var track in state.Clip.Tracks)
            {
                var target = track.Path.Length == 0 ? SceneObject : SceneObject.FindChild(track.Path);
                if (target is null) continue;
                var value = track.Evaluate(state.Time);
                var key = (target, track.Channel);
                weights.TryGetValue(key, out var before);
                var total = before + state.Weight;
                weights[key] = total;
                // A running weighted average: the first clip sets the value, later ones blend in by their share.
                Apply(target.Transform, track.Channel, value, before == 0 ? 1f : state.Weight / total);
            }
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying) return;
        Advance(EngineRuntime.Current.Clock.FrameTime);
    }

    internal void Advance(float deltaTime)
    {
        var ended = new List<ClipState>();
        foreach (var state in _states)
        {
            if (!state.Enabled) continue;
            if (state.FadeRate > 0) Fade(state, deltaTime);
            if (!state.Enabled) continue;
            state.Time += deltaTime * state.Speed;
            var length = state.Length;
            switch (state.WrapMode)
            {
                case ClipWrapMode.Loop:
                    if (length > 0 && state.Time >= length) state.Time %= length;
                    else if (length <= 0) state.Time = 0;
                    break;
                case ClipWrapMode.ClampForever:
                    if (state.Time > length) state.Time = length;
                    break;
                default:
                    if (state.Time >= length)
                    {
                        state.Time = length;
                        ended.Add(state);
                    }
                    break;
            }
        }
        Sample();
        foreach (var state in ended) StopState(state);
    }

    private static void Fade(ClipState state, float deltaTime)
    {
        var step = state.FadeRate * deltaTime;
        if (state.Weight < state.FadeTarget) state.Weight = MathF.Min(state.FadeTarget, state.Weight + step);
        else state.Weight = MathF.Max(state.FadeTarget, state.Weight - step);
        if (state.Weight != state.FadeTarget) return;
        state.FadeRate = 0;
        if (state.FadeTarget <= 0) StopState(state);
    }

    private static void Start(ClipState state)
    {
        if (!state.Enabled) state.Time = 0;
        state.Enabled = true;
    }

    private static void StopState(ClipState state)
    {
        state.Enabled = false;
        state.Time = 0;
        state.Weight = 0;
        state.FadeRate = 0;
    }

    private static void Apply(Transform transform, ClipChannel channel, Vector4 value, float share)
    {
        switch (channel)
        {
            case ClipChannel.LocalPosition:
                transform.LocalPosition = Vector3.Lerp(transform.LocalPosition, AsVector3(value), share);
                break;
            case ClipChannel.LocalScale:
                transform.LocalScale = Vector3.Lerp(transform.LocalScale, AsVector3(value), share);
                break;
            case ClipChannel.LocalRotation:
                var current = transform.LocalRotation;
                var blended = ClipTrack.Slerp(new Vector4(current.X, current.Y, current.Z, current.W), value, share);
                transform.LocalRotation = new Quaternion(blended.X, blended.Y, blended.Z, blended.W);
                break;
        }
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
