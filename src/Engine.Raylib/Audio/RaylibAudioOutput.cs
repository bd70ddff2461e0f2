using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Plays the engine's mixed frames on the sound device through one float stereo stream. Where no device can
/// be opened (a machine without sound, a virtual display), frames are taken and dropped, so the game runs the
/// same without sound.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per device buffer: short enough for effects to feel prompt, long enough not to starve.</summary>
    private const int ChunkFrames = 2048;

    /// <summary>How long the launch waits for the device: a sound server that does not answer costs no more.</summary>
    private const int OpenLimitSeconds = 3;

    private readonly float[] _ring;
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private int _head;
    private int _count;
    private bool _disposed;

    public RaylibAudioOutput(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        // Half a second of queue: more would only add latency when the game runs ahead of the device.
        _ring = new float[Math.Max(ChunkFrames * 4, sampleRate / 2) * 2];
        if (!Raylib.IsAudioDeviceReady())
        {
            var device = SoundDeviceChoice.ForThisMachine();
            AlsaMessages.Silence();
            var result = SoundDeviceOpening.Run(OpenDevice, Raylib.CloseAudioDevice, TimeSpan.FromSeconds(OpenLimitSeconds));
            if (result != SoundDeviceOpenResult.Opened)
            {
                ConsoleLog.Warning(result == SoundDeviceOpenResult.TimedOut
                    ? $"audio: {device} did not open within {OpenLimitSeconds} s; sound is mixed and dropped"
                    : $"audio: {device} could not be opened; sound is mixed and dropped");
                return;
            }
            _ownsDevice = true;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        HasDevice = true;
    }

    public int SampleRate { get; }

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>True when a sound device plays the frames.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Frames handed to this output by the mixer.</summary>
    public long FramesReceived { get; private set; }

    /// <summary>Frames passed on to the device.</summary>
    public long FramesSubmitted { get; private set; }

    /// <summary>Frames dropped: no device, or the queue was full.</summary>
    public long FramesDropped { get; private set; }

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        var frames = stereoFrames.Length / 2;
        FramesReceived += frames;
        if (!HasDevice || _disposed)
        {
            FramesDropped += frames;
            return;
        }
        Enqueue(stereoFrames);
        Pump();
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        var capacity = _ring.Length;
        foreach (var s in samples)
        {
            if (_count == capacity)
            {
                // Drop the oldest frame (both channels) to keep latency bounded.
                _head = (_head + 2) % capacity;
                _count -= 2;
                FramesDropped++;
            }
            _ring[(_head + _count) % capacity] = s;
            _count++;
        }
    }

    private void Pump()
    {
        while (_count >= _chunk.Length && Raylib.IsAudioStreamProcessed(_stream))
        {
            for (var i = 0; i < _chunk.Length; i++) _chunk[i] = _ring[(_head + i) % _ring.Length];
            _head = (_head + _chunk.Length) % _ring.Length;
            _count -= _chunk.Length;
            fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
            FramesSubmitted += ChunkFrames;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (HasDevice)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            HasDevice = false;
        }
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
