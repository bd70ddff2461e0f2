using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes Ogg Vorbis files completely, so that a clip's length is known before it plays.</summary>
public static class OggVorbisReader
{
    public static bool Recognises(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    /// <exception cref="InvalidDataException">the bytes are not a Vorbis stream that decodes</exception>
    public static SoundClip Read(string name, byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var samples = new List<float>(checked((int)Math.Max(0, reader.TotalSamples * channels)));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(new ReadOnlySpan<float>(buffer, 0, read));
            return new SoundClip(name, reader.SampleRate, channels, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}': not a decodable Ogg Vorbis stream ({e.Message})", e);
        }
    }
}
