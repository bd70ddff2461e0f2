/*
 * Turns the bytes of a WAVE file into a SoundClip of interleaved floats, and writes 16-bit files
 * the other way. Read walks the chunks in order, keeps the fields of the format chunk, and returns
 * at the first data chunk, whose bytes Decode scales into samples. Headers it cannot use end in
 * InvalidDataException. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible headers.</summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool Recognises(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <exception cref="InvalidDataException">the bytes are not a WAVE file this reader understands</exception>
    public static SoundClip Read(string name, ReadOnlySpan<byte> bytes)
    {
        if (!Recognises(bytes)) throw new InvalidDataException($"'{name}' is not a RIFF/WAVE file");
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var fmtSeen = false;
        // Chunks start after the 12 bytes Recognises looked at; the size stored at offset 4 is not
        // checked.
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // The unsigned size is compared before it is cast, so a claim above int.MaxValue is
            // caught here and the casts below cannot turn negative.
            if (size > bytes.Length - body)
            {
                // A truncated data chunk still holds whole frames worth playing; any other chunk cannot be trusted.
                if (!id.SequenceEqual("data"u8)) throw new InvalidDataException($"'{name}': chunk runs past the end of the file");
                size = (uint)(bytes.Length - body);
            }
            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException($"'{name}': format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // An extensible header keeps the real format code in the first two bytes of its
                // sub-format, at offset 24. A chunk too short for it leaves 0xFFFE, which Decode
                // refuses.
                if (format == FormatExtensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                fmtSeen = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmtSeen) throw new InvalidDataException($"'{name}': data chunk before the format chunk");
                // Positive runs first, so a bad header raises InvalidDataException instead of the
                // ArgumentOutOfRangeException of SoundClip's constructor.
                return new SoundClip(name, Positive(name, rate), Positive(name, channels), Decode(name, chunk, format, bits));
            }
            // Chunks are padded to an even length that the size leaves out: a body at 20 with size
            // 5 puts the next chunk at 26.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"'{name}': no data chunk");
    }

    private static int Positive(string name, int value) =>
        value > 0 ? value : throw new InvalidDataException($"'{name}': sample rate and channel count must be positive");

    private static float[] Decode(string name, ReadOnlySpan<byte> data, ushort format, ushort bits)
    {
        var width = bits / 8;
        var ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!ok) throw new InvalidDataException($"'{name}': unsupported sample format {format} with {bits} bits");
        // Division is reached only with a supported width, so never by zero. Leftover bytes are
        // dropped: 7 bytes of 16-bit data give 3 samples.
        var samples = new float[data.Length / width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Eight-bit samples are unsigned around 128, so 0 gives -1 and 255 about 0.992. The
            // 24-bit shifts up and back down copy the sign bit: bytes 00 00 80 become -8388608,
            // thus -1. Floats pass unscaled and may exceed 1.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    /// <summary>Encodes 16-bit PCM; for generated test tones and sample assets.</summary>
    public static byte[] Write16(int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // Clamping before the cast holds 1.5 at 32767 instead of wrapping. Read divides by 32768,
        // so 1.0 comes back as about 0.99997.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return bytes;
    }
}
