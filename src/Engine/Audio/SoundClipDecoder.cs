using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>Turns encoded clip files (WAVE or Ogg Vorbis, told apart by their first bytes) into <see cref="SoundClip"/>s.</summary>
public static class SoundClipDecoder
{
    private static readonly ConditionalWeakTable<byte[], SoundClip> Cache = new();

    /// <exception cref="InvalidDataException">the format is unknown or the file is damaged</exception>
    public static SoundClip Decode(string name, byte[] bytes)
    {
        if (WavReader.Recognises(bytes)) return WavReader.Read(name, bytes);
        if (OggVorbisReader.Recognises(bytes)) return OggVorbisReader.Read(name, bytes);
        throw new InvalidDataException($"'{name}': neither a WAVE nor an Ogg Vorbis file");
    }

    /// <summary>
    /// Decodes once per byte array: the same loaded asset played again reuses its samples. The cache holds
    /// the clip only as long as the bytes live.
    /// </summary>
    public static SoundClip DecodeCached(string name, byte[] bytes)
    {
        if (Cache.TryGetValue(bytes, out var clip)) return clip;
        clip = Decode(name, bytes);
        Cache.AddOrUpdate(bytes, clip);
        return clip;
    }
}
