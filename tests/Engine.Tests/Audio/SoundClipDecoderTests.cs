/*
 * Tests SoundClipDecoder on sample WAVE and Ogg files and on damaged bytes, and WavReader directly
 * on files built in memory. Wave writes those files field by field, so a test can vary format,
 * width, channels and chunk layout. WithLastGranule gives the Ogg sample a false length and calls
 * OggCrc, so that the altered page still carries a matching checksum. Bytes that cannot be read
 * are expected to end in InvalidDataException, whatever is wrong with them.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class SoundClipDecoderTests
{
    [Fact]
    public void The_sample_wave_decodes_with_its_length()
    {
        var clip = SoundClipDecoder.Decode("ding", File.ReadAllBytes(SampleFiles.SoundClip("ding.wav")));
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(8820, clip.FrameCount);
        // 8820 frames at 22050 a second make 0.4 seconds.
        Assert.Equal(0.4f, clip.Length, 4);
        Assert.InRange(clip.Samples.Max(), 0.3f, 0.7f);
    }

    [Fact]
    public void The_sample_ogg_decodes_with_its_length()
    {
        var clip = SoundClipDecoder.Decode("chime", File.ReadAllBytes(SampleFiles.SoundClip("chime.ogg")));
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(1.0f, clip.Length, 2);
        Assert.InRange(clip.Samples.Max(), 0.2f, 0.6f);
    }

    /// <summary>
    /// The larger claim, int.MaxValue, is the highest that still decodes; the refusing test below
    /// begins one frame above it.
    /// </summary>
    [Theory]
    [InlineData(1L << 26)]
    [InlineData(int.MaxValue)]
    public void An_ogg_claiming_a_longer_stream_decodes_what_it_holds_without_making_room_for_the_claim(long claimedFrames)
    {
        var bytes = WithLastGranule(File.ReadAllBytes(SampleFiles.SoundClip("chime.ogg")), claimedFrames);
        // The counter covers this thread alone and is read after the file is loaded and patched,
        // so the difference is what Decode itself allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clip = SoundClipDecoder.Decode("chime", bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without the true end the last packet is not trimmed: a few milliseconds more than the second.
        Assert.InRange(clip.Length, 1.0f, 1.02f);
        // The real samples are 353 KB; room for the claim would be half a gigabyte or more.
        Assert.InRange(allocated, 0, 16L << 20);
    }

    [Theory]
    [InlineData(1L + int.MaxValue)]
    [InlineData(1L << 32)]
    [InlineData(1L << 40)]
    [InlineData(long.MaxValue)]
    public void An_ogg_claiming_more_frames_than_a_clip_holds_is_refused(long claimedFrames)
    {
        var bytes = WithLastGranule(File.ReadAllBytes(SampleFiles.SoundClip("chime.ogg")), claimedFrames);
        // The decoder spins for ever at the end of such a stream, so the decode runs apart and is waited for.
        var decode = Task.Run(() => SoundClipDecoder.Decode("chime", bytes));
        // Waiting on the handle, unlike Task.Wait, does not rethrow the task's exception, which
        // leaves it for the next assertion. The time limit turns a decode that never ends into a
        // failed test.
        Assert.True(((IAsyncResult)decode).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60)), "the decode did not come back");
        // A task wraps what its body throws in an AggregateException, hence the look at
        // InnerException.
        Assert.IsType<InvalidDataException>(decode.Exception?.InnerException);
    }

    /// <summary>The Ogg file with its last page's granule position (the stream's length in frames) replaced, its checksum made again.</summary>
    private static byte[] WithLastGranule(byte[] ogg, long granule)
    {
        var bytes = ogg.ToArray();
        // The last page is found by its capture pattern, which requires that the four bytes do not
        // also turn up inside that page's payload.
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        // The granule position is eight bytes at offset 6, behind the pattern (4), the version (1)
        // and the flags (1).
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), granule);
        var segments = bytes[last + 26];
        // A page is a 27-byte header, a table of segment lengths and the segments themselves. With
        // a table of 255 and 10 the length is 27 + 2 + 265 = 294.
        var length = 27 + segments;
        for (var i = 0; i < segments; i++) length += bytes[last + 27 + i];
        // The checksum is defined over the page with its own field set to zero, so the old value
        // must go before OggCrc runs.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), OggCrc(bytes.AsSpan(last, length)));
        return bytes;
    }

    // The page checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, starting from zero.
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            // Each byte enters at the top of the register, and eight left shifts work it through,
            // highest bit first.
            crc ^= (uint)b << 24;
            for (var bit = 0; bit < 8; bit++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    /// <summary>A minimal WAVE file of one format, optionally with an extensible header and a leading extra chunk.</summary>
    private static byte[] Wave(ushort format, ushort bits, byte[] data, ushort channels = 1, bool extensible = false, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size stays zero, and the tests still expect the file to be read, so a reader
        // must not take its end from this field.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The chunk declares 3 bytes but occupies 4. A reader that skips only the declared
            // size lands on the padding byte and misses the format chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        // The extensible form is the 16 basic bytes, a 2-byte extension size and 22 bytes of
        // extension: 40.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(8000);
        w.Write(8000 * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            // The 22 bytes are the valid bits (2), the channel mask (4) and the subformat (16),
            // whose first two bytes carry the real format code.
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0);
            w.Write(format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Integer samples are scaled by half their range. Eight-bit data is unsigned around 128, so
    /// 255 gives 127/128 and 0 gives -1. The wider ones are signed and little-endian: 00 40 is
    /// 16384, and 16384 / 32768 = 0.5. Format 3 holds floats, which pass unscaled.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Formats => new()
    {
        { 1, 8, new byte[] { 128, 255, 0 }, new[] { 0f, 127 / 128f, -1f } },
        { 1, 16, new byte[] { 0x00, 0x40, 0x00, 0x80 }, new[] { 0.5f, -1f } },
        { 1, 24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }, new[] { 0.5f, -0.5f } },
        { 1, 32, BitConverter.GetBytes(int.MinValue), new[] { -1f } },
        { 3, 32, BitConverter.GetBytes(0.25f), new[] { 0.25f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wave_sample_formats_decode(ushort format, ushort bits, byte[] data, float[] expected)
    {
        // Each format is read from the plain layout and from one with both the extensible header
        // and the extra chunk, with equal results expected.
        foreach (var (ext, extra) in new[] { (false, false), (true, true) })
        {
            var clip = WavReader.Read("t", Wave(format, bits, data, extensible: ext, extraChunk: extra));
            Assert.Equal(8000, clip.SampleRate);
            Assert.Equal(expected.Length, clip.Samples.Length);
            for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 5);
        }
    }

    [Fact]
    public void Write16_round_trips()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = WavReader.Read("t", WavReader.Write16(16000, 2, samples));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(3, clip.FrameCount);
        // A 16-bit step is about 0.00003, so three decimals leave room for the rounding in
        // Write16.
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 3);
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_the_whole_samples()
    {
        var bytes = Wave(1, 16, new byte[] { 0x00, 0x40, 0x00, 0x80, 0x00, 0x20 });
        // The header still declares 6 bytes but 5 remain: two whole samples and half of a third,
        // which is dropped.
        var clip = WavReader.Read("t", bytes.AsSpan(0, bytes.Length - 1));
        Assert.Equal(new[] { 0.5f, -1f }, clip.Samples);
    }

    public static TheoryData<byte[]> Damaged => new()
    {
        Array.Empty<byte>(),
        "RIFF\0\0\0\0WAVE"u8.ToArray(),
        "not audio at all"u8.ToArray(),
        Wave(2, 4, new byte[] { 1, 2 }), // ADPCM is not read
        Wave(1, 16, new byte[] { 1, 2 }, channels: 0),
        "OggS\0\0\0\0garbage"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_unknown_files_fail_with_invalid_data(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => SoundClipDecoder.Decode("bad", bytes));

    [Fact]
    public void A_format_chunk_after_the_data_is_refused()
    {
        var bytes = new byte[36];
        "RIFF"u8.CopyTo(bytes);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "data"u8.CopyTo(bytes.AsSpan(12));
        // The data chunk declares four bytes and is met before any format has been read, so there
        // is nothing to interpret them by.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 4);
        Assert.Throws<InvalidDataException>(() => WavReader.Read("t", bytes));
    }

    [Fact]
    public void DecodeCached_decodes_a_byte_array_once()
    {
        var bytes = WavReader.Write16(8000, 1, new[] { 0.5f });
        // The cache goes by the identity of the array, not by name or content: the same array
        // gives the same clip, while an equal copy under the same name is decoded anew.
        Assert.Same(SoundClipDecoder.DecodeCached("a", bytes), SoundClipDecoder.DecodeCached("a", bytes));
        Assert.NotSame(SoundClipDecoder.DecodeCached("a", bytes), SoundClipDecoder.DecodeCached("a", bytes.ToArray()));
    }
}
