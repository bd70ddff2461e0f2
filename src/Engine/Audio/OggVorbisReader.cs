using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes Ogg Vorbis files completely, so that a clip's length is known before it plays.</summary>
public static class OggVorbisReader
{
    // Frames a byte of music or speech decodes to, about; quieter streams decode to more and grow the list.
    private const int PresizedFramesPerByte = 16;

    public static bool Recognises(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    /// <exception cref="InvalidDataException">the bytes are not a Vorbis stream that decodes</exception>
    public static SoundClip Read(string name, byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            // A length past what a clip's samples can hold is a damaged last page; the decoder would not
            // come back from such a stream's end.
            if (reader.TotalSamples > int.MaxValue)
                throw new InvalidDataException($"'{name}': the stream claims {reader.TotalSamples} frames");
            // The stream's last page claims its length; the room made ahead is bounded by the bytes that
            // arrived, and the list grows past it only as samples actually decode.
            var frames = Math.Clamp(reader.TotalSamples, 0, (long)bytes.Length * PresizedFramesPerByte);
            var samples = new List<float>((int)Math.Min(frames * channels, Array.MaxLength));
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
