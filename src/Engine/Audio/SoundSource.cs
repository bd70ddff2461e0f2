using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays a clip from its object. Fully two-dimensional sources (<see cref="SpatialBlend"/> 0) play at their
/// volume; three-dimensional ones are attenuated linearly between <see cref="MinDistance"/> and
/// <see cref="MaxDistance"/> from the listener and panned by its side. Playback runs on unscaled time.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;
    private float _spatialBlend;

    public SoundClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts playing when the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0: fully two-dimensional; 1: fully placed in the scene.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>Kept for callers that set it; the mixer pans a point source.</summary>
    public float Spread { get; set; }

    /// <summary>Kept for callers that set it; the mixer applies no pitch shift.</summary>
    public float DopplerLevel { get; set; } = 1f;

    public SoundSourceState State { get; private set; }

    public bool IsPlaying => State == SoundSourceState.Playing;

    /// <summary>Playhead in frames of the clip.</summary>
    internal double Position { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => Clip is null ? 0 : (float)(Position / Clip.SampleRate);
        set => Position = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Length) * (double)Clip.SampleRate;
    }

    /// <summary>The gain applied at the last mix (volume times attenuation), for diagnostics.</summary>
    public float LastGain { get; internal set; }

    /// <summary>The pan applied at the last mix: -1 left, 0 centre, 1 right.</summary>
    public float LastPan { get; internal set; }

    public void Play()
    {
        Position = 0;
        State = Clip is null ? SoundSourceState.Stopped : SoundSourceState.Playing;
    }

    public void Stop()
    {
        State = SoundSourceState.Stopped;
        Position = 0;
    }

    public void Pause()
    {
        if (State == SoundSourceState.Playing) State = SoundSourceState.Paused;
    }

    public void UnPause()
    {
        if (State == SoundSourceState.Paused) State = SoundSourceState.Playing;
    }

    /// <summary>The clip ran out (not looping).</summary>
    internal void Finish() => Stop();

    protected internal override void OnEnable()
    {
        Runtime.Audio.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Runtime.Audio.Remove(this);
    }

    protected internal override void OnDestroyed() => RuntimeOrNull?.Audio.Remove(this);
}
