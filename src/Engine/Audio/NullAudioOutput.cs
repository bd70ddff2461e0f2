namespace Engine.Audio;

/// <summary>Takes mixed frames and drops them, keeping counts that tests read.</summary>
public sealed class NullAudioOutput(int sampleRate = 44100) : IAudioOutput
{
    public int SampleRate { get; } = sampleRate;

    public long FramesWritten { get; private set; }

    /// <summary>The loudest sample written since the last <see cref="ResetPeak"/>.</summary>
    public float Peak { get; private set; }

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        FramesWritten += stereoFrames.Length / 2;
        foreach (var s in stereoFrames) Peak = MathF.Max(Peak, MathF.Abs(s));
    }

    public void ResetPeak() => Peak = 0;

    public void Dispose()
    {
    }
}
