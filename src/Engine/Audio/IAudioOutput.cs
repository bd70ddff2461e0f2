namespace Engine.Audio;

/// <summary>Where the mixed sound goes: a device of the window backend, or nowhere (headless).</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second the mixer produces for this output.</summary>
    int SampleRate { get; }

    /// <summary>Takes the next stretch of stereo frames, interleaved left and right, in [-1, 1].</summary>
    void Write(ReadOnlySpan<float> stereoFrames);
}
