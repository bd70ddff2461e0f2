namespace Engine.Assets;

/// <summary>An audio clip as its encoded file bytes; the audio layer decodes it when it plays.</summary>
public sealed class AudioData(string name, string format, byte[] bytes)
{
    public string Name { get; } = name;

    /// <summary>The file's extension without the dot, lower-case ("wav", "ogg", "mp3").</summary>
    public string Format { get; } = format;

    public byte[] Bytes { get; } = bytes;

    public override string ToString() => Name;
}
