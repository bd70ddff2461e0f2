using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Mixes every playing source into stereo frames once per engine frame, for the unscaled frame time, and
/// hands them to the output. Gains and pans are worked out here, so headless runs behave as a device would.
/// </summary>
public sealed class SoundMixer : IDisposable
{
    private readonly List<SoundSource> _sources = new();
    private readonly List<SoundListener> _listeners = new();
    private float[] _buffer = Array.Empty<float>();
    private SoundSource[] _mixing = [];
    private double _pendingFrames;

    internal SoundMixer(IAudioOutput output) => Output = output;

    public IAudioOutput Output { get; }

    /// <summary>Gain over everything, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    public SoundListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    public int SourceCount => _sources.Count;

    internal void Add(SoundSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(SoundSource source) => _sources.Remove(source);

    internal void AddListener(SoundListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(SoundListener listener) => _listeners.Remove(listener);

    /// <summary>Linear roll-off: full up to the minimum distance, silent from the maximum on.</summary>
    public static float LinearRollOff(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
        return (maxDistance - distance) / (maxDistance - minDistance);
    }

    /// <summary>
    /// The source's gain and pan as heard now. Without a listener, placed sources are heard from the main
    /// camera, and without one either, from the world origin.
    /// </summary>
    public (float Gain, float Pan) Evaluate(SoundSource source)
    {
        if (source.Mute) return (0f, 0f);
        var gain = source.Volume * MasterVolume;
        var spatial = source.SpatialBlend;
        if (spatial <= 0) return (gain, 0f);
        var ears = Listener?.Transform ?? Rendering.Camera.Main?.Transform;
        var ear = ears?.Position ?? Vector3.Zero;
        var right = ears?.Right ?? Vector3.UnitX;
        var offset = source.Transform.Position - ear;
        var distance = offset.Length();
        var attenuation = LinearRollOff(distance, source.MinDistance, source.MaxDistance);
        var pan = distance > 1e-6f ? Vector3.Dot(offset / distance, right) * spatial : 0f;
        return (gain * (1 - spatial + spatial * attenuation), pan);
    }

    /// <summary>Mixes the frames that <paramref name="seconds"/> of real time hold and sends them out.</summary>
    internal void Mix(float seconds)
    {
        if (seconds <= 0) return;
        _pendingFrames += seconds * (double)Output.SampleRate;
        var frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames == 0) return;
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        var mix = _buffer.AsSpan(0, frames * 2);
        mix.Clear();
        // A source that finishes leaves the list while it is mixed: the frame walks a copy, kept between frames so
        // that mixing allocates nothing.
        var count = _sources.Count;
        if (_mixing.Length < count) _mixing = new SoundSource[Math.Max(count, _mixing.Length * 2)];
        _sources.CopyTo(_mixing);
        for (var i = 0; i < count; i++)
        {
            var source = _mixing[i];
            if (!source.IsPlaying || source.Clip is null) continue;
            var (gain, pan) = Evaluate(source);
            source.LastGain = gain;
            source.LastPan = pan;
            Render(source, source.Clip, mix, gain * MathF.Min(1, 1 - pan), gain * MathF.Min(1, 1 + pan));
        }
        Array.Clear(_mixing, 0, count);
        foreach (ref var s in mix) s = Math.Clamp(s, -1f, 1f);
        Output.Write(mix);
    }

    private void Render(SoundSource source, SoundClip clip, Span<float> mix, float left, float right)
    {
        var count = clip.FrameCount;
        if (count == 0)
        {
            source.Finish();
            return;
        }
        var samples = clip.Samples;
        var channels = clip.Channels;
        var step = clip.SampleRate / (double)Output.SampleRate;
        var pos = source.Position;
        for (var i = 0; i < mix.Length; i += 2)
        {
            if (pos >= count)
            {
                if (!source.Loop)
                {
                    source.Finish();
                    return;
                }
                pos %= count;
            }
            var index = (int)pos;
            var frac = (float)(pos - index);
            var next = index + 1 < count ? index + 1 : source.Loop ? 0 : index;
            var l = Lerp(samples[index * channels], samples[next * channels], frac);
            var r = channels > 1 ? Lerp(samples[index * channels + 1], samples[next * channels + 1], frac) : l;
            mix[i] += l * left;
            mix[i + 1] += r * right;
            pos += step;
        }
        if (pos >= count && !source.Loop)
        {
            source.Finish();
            return;
        }
        source.Position = source.Loop && pos >= count ? pos % count : pos;
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * f;

    public void Dispose() => Output.Dispose();
}
