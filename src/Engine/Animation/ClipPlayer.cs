using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Plays transform clips by name on its object and the named objects below it: play, cross-fade, speed,
/// stop and sample, also of a clip that is not playing. Clips advance with the scaled frame time; callers
/// that need real time set a state's time and call <see cref="Sample"/> themselves. The clips are shared by
/// clones of the object; each clone has its own playback states. Sampling allocates nothing once every
/// clip has been bound to its objects.
/// </summary>
public sealed class ClipPlayer : Component
{
    [SerializedField] private ClipEntry[] _clips = [];
    [SerializedField] private MotionClip? _clip;
    [SerializedField] private bool _playAutomatically = true;
    private readonly List<ClipState> _states = new();
    // The animated values side by side in one array: a crowd's players each walk theirs once a frame. A pose is
    // blended on the stack, so the array holds only where each value goes.
    private Slot[] _slots = [];
    private SlotValue[]? _largePose;
    private FrameClock? _clock;
    private int _slotCount;
    private Dictionary<(Transform, ClipChannel), int>? _slotIndex;
    private ClipEntry[]? _statesOf;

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

    /// <summary>Plays the default clip before the first frame.</summary>
    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    public int ClipCount => States.Count;

    public IReadOnlyList<ClipState> States
    {
        get
        {
            SyncStates();
            return _states;
        }
    }

    public ClipState? this[string name]
    {
        get
        {
            var states = States;
            for (var i = 0; i < states.Count; i++)
                if (states[i].Name == name) return states[i];
            return null;
        }
    }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            var states = States;
            for (var i = 0; i < states.Count; i++)
                if (states[i].Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    /// <summary>Adds a clip under a name, replacing a clip of that name.</summary>
    public void AddClip(MotionClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SyncStates();
        // The array is shared with clones: replace it rather than change it.
        var kept = Array.FindAll(_clips, e => e.Name != name);
        _clips = [.. kept, new ClipEntry(name, clip)];
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new ClipState(name, clip));
        _statesOf = _clips;
    }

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
        SyncStates();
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
        var states = States;
        for (var i = 0; i < states.Count; i++)
            if (states[i] is { Enabled: true, Weight: > 0, Targets: null } unbound) Bind(unbound);
        var pose = _slotCount <= StackPose ? stackalloc SlotValue[_slotCount] : LargePose();
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state.Enabled && state.Weight > 0) Accumulate(state, state.Time, state.Weight, pose);
        }
        EndPose(pose);
    }

    /// <summary>
    /// Applies one clip's pose at <paramref name="time"/> seconds, alone, whether it plays or not; its
    /// playback state is left as it was. False when there is no clip of that name.
    /// </summary>
    public bool SampleClip(string name, float time)
    {
        var state = this[name];
        if (state is null) return false;
        if (state.Targets is null) Bind(state);
        var pose = _slotCount <= StackPose ? stackalloc SlotValue[_slotCount] : LargePose();
        Accumulate(state, time, 1f, pose);
        EndPose(pose);
        return true;
    }

    protected internal override void OnFirstFrame()
    {
        if (_playAutomatically && !IsPlaying) Play();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying) return;
        // The clock is the launch's for the player's whole life: kept, a crowd's players do not each read their object for it.
        _clock ??= Runtime.Clock;
        Advance(_clock.FrameTime);
    }

    internal void Advance(float deltaTime)
    {
        var ended = false;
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
                        state.Ended = true;
                        ended = true;
                    }
                    break;
            }
        }
        Sample();
        if (!ended) return;
        foreach (var state in _states)
        {
            if (!state.Ended) continue;
            state.Ended = false;
            StopState(state);
        }
    }

    // A clone arrives with the template's clip list and no states of its own: make them on first use.
    private void SyncStates()
    {
        if (ReferenceEquals(_statesOf, _clips)) return;
        _states.Clear();
        foreach (var entry in _clips) _states.Add(new ClipState(entry.Name, entry.Clip));
        _statesOf = _clips;
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _slotIndex = null;
    }

    // A player with more animated values than this blends them in an array of its own instead of on the stack.
    private const int StackPose = 128;

    private Span<SlotValue> LargePose()
    {
        if (_largePose is null || _largePose.Length < _slotCount) _largePose = new SlotValue[_slotCount];
        var pose = _largePose.AsSpan(0, _slotCount);
        pose.Clear();
        return pose;
    }

    private void Accumulate(ClipState state, float time, float weight, Span<SlotValue> pose)
    {
        var targets = state.Targets!;
        var tracks = state.Clip.TrackSpan;
        var cursors = state.Cursors!;
        var slots = _slots;
        for (var t = 0; t < targets.Length; t++)
        {
            var index = targets[t];
            if (index < 0) continue;
            ref var sofar = ref pose[index];
            var value = tracks[t].Evaluate(time, ref cursors[t]);
            var total = sofar.Total + weight;
            // A running weighted average: the first clip sets the value, later ones blend in by their share.
            sofar.Value = sofar.Total == 0 ? value : Blend(slots[index].Channel, sofar.Value, value, weight / total);
            sofar.Total = total;
        }
    }

    private void EndPose(ReadOnlySpan<SlotValue> pose)
    {
        var slots = _slots.AsSpan(0, _slotCount);
        for (var i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            var value = pose[i];
            if (value.Total <= 0) continue;
            var block = slot.Block;
            // The bone's own object is read only when its placement has moved into a block or out of one since.
            if (block is null || block.Retired)
            {
                block = slot.Target.Block;
                slot.Block = block;
                slot.Entry = slot.Target.BlockEntry;
            }
            if (block is not null) Write(ref block.Local[slot.Entry], block, slot.Channel, value.Value);
            else if (slot.Target.ObjectAlive) Write(slot.Target, slot.Channel, value.Value);
        }
        // The whole pose is written: whatever is computed from these bones (a skeleton's palette) may be made now,
        // while they are in the caches, rather than after every other player of a crowd has run.
        PoseBlock? told = null;
        for (var i = 0; i < slots.Length; i++)
        {
            ref readonly var slot = ref slots[i];
            if (slot.Block is not { } block) slot.Target.Settle();
            else if (!ReferenceEquals(block, told))
            {
                told = block;
                block.Settle();
            }
        }
    }

    /// <summary>A value written into a block's entry, as the transform's own setter writes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(ref BoneLocal local, PoseBlock block, ClipChannel channel, Vector4 v)
    {
        if (!local.Alive) return;
        switch (channel)
        {
            case ClipChannel.LocalPosition:
                local.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case ClipChannel.LocalScale:
                local.Scale = new Vector3(v.X, v.Y, v.Z);
                break;
            case ClipChannel.LocalRotation:
                local.Rotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                break;
        }
        block.Raised = true;
    }

    private static void Write(Transform target, ClipChannel channel, Vector4 v)
    {
        switch (channel)
        {
            case ClipChannel.LocalPosition:
                target.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case ClipChannel.LocalScale:
                target.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case ClipChannel.LocalRotation:
                target.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                break;
        }
    }

    private static Vector4 Blend(ClipChannel channel, Vector4 a, Vector4 b, float share) =>
        channel == ClipChannel.LocalRotation ? ClipTrack.Slerp(a, b, share) : Vector4.Lerp(a, b, share);

    private void Bind(ClipState state)
    {
        var tracks = state.Clip.Tracks;
        // Sized for the first clip's tracks at once: most clips of a model move the same bones, so the table rarely
        // grows after it, and a crowd binds each of its units' clips as they first play.
        _slotIndex ??= new Dictionary<(Transform, ClipChannel), int>(tracks.Count);
        var targets = new int[tracks.Count];
        for (var t = 0; t < tracks.Count; t++)
        {
            var track = tracks[t];
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.FindChild(track.Path);
            if (target is null)
            {
                targets[t] = -1;
                continue;
            }
            var key = (target.Transform, track.Channel);
            if (!_slotIndex.TryGetValue(key, out var index))
            {
                index = _slotCount;
                if (index == _slots.Length) Array.Resize(ref _slots, Math.Max(Math.Max(8, tracks.Count), index * 2));
                _slots[index] = new Slot(target.Transform, track.Channel);
                _slotCount++;
                _slotIndex[key] = index;
            }
            targets[t] = index;
        }
        state.Cursors = new int[tracks.Count];
        state.Targets = targets;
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

    /// <summary>A clip under the name it plays by.</summary>
    private sealed record ClipEntry(string Name, MotionClip Clip);

    /// <summary>One animated value of one object, where the clips' values meet for the pose.</summary>
    private struct Slot(Transform target, ClipChannel channel)
    {
        public readonly Transform Target = target;
        public readonly ClipChannel Channel = channel;

        // The block that stored the target's placement when the pose was last written, and its entry there.
        public PoseBlock? Block;
        public int Entry;
    }

    /// <summary>A slot's value as the clips of one pose blend it, and the weight blended so far.</summary>
    private struct SlotValue
    {
        public Vector4 Value;
        public float Total;
    }
}
