/*
 * Feeds malformed JPEG and PNG bytes to TextureDecoder.Decode and checks that each is refused with
 * an AssetFormatException whose message gives the expected reason. Segment and Frame assemble the
 * JPEG cases byte by byte, while TestImages supplies most of the PNG ones. A second test runs
 * well-formed images through the same decoder and through ImageHeader.Read, so that checks grown
 * too strict fail as well.
 */
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>Hostile image files: each is refused before any decode starts, within a bounded wait (a hang fails).</summary>
public sealed class ImageDecodeTests
{
    private static readonly byte[] Soi = [0xFF, 0xD8];

    /// <summary>
    /// The length field is big-endian and counts its own two bytes but not the marker: a 14-byte
    /// body is written as 0x0010. A body over 65,533 bytes would wrap it.
    /// </summary>
    private static byte[] Segment(byte marker, params byte[] body) =>
        [0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2), .. body];

    /// <summary>
    /// A baseline frame header stores height before width, the reverse of the parameters and of the
    /// messages: Frame(16, 0) is reported as 16×0.
    /// </summary>
    private static byte[] Frame(int width, int height) =>
        Segment(0xC0, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0);

    public static TheoryData<string, byte[], string> HostileImages => new()
    {
        { "12-byte JPEG header", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01], "runs past the end" },
        { "JPEG segment longer than the file", [.. Soi, 0xFF, 0xE1, 0x7F, 0xFF, .. new byte[200]], "runs past the end" },
        { "JPEG without a frame header", [.. Soi, .. Segment(0xE0, new byte[14]), 0xFF, 0xD9], "no frame header" },
        { "JPEG scan before its frame header", [.. Soi, .. Segment(0xDA, 1, 1, 0, 0, 63, 0), 0x12, 0x34, 0xFF, 0xD9], "no frame header" },
        { "JPEG declaring 16384×16384", [.. Soi, .. Frame(16384, 16384), 0xFF, 0xD9], "16384×16384" },
        { "JPEG declaring 0 rows", [.. Soi, .. Frame(16, 0), 0xFF, 0xD9], "16×0" },
        { "JPEG with garbage between segments", [.. Soi, .. Frame(8, 8), 0x00, 0x11, 0x22], "no JPEG marker" },
        { "PNG declaring 16384×16384", TestImages.DeclaringPng(16384, 16384), "16384×16384" },
        { "PNG declaring 9000×10", TestImages.DeclaringPng(9000, 10), "9000×10" },
        { "PNG signature only", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], "no header chunk" },
        { "PNG of width 0", TestImages.DeclaringPng(0, 4), "0×4" },
        { "PNG whose image data claims 0x3FFFFFF0 bytes", TestImages.ClaimingPng(0x3FFFFFF0), "runs past the end" },
        { "PNG whose image data claims 0x10000000 bytes", TestImages.ClaimingPng(0x10000000), "runs past the end" },
        { "PNG whose image data claims 31 of its 30 bytes", TestImages.ClaimingPng(31), "runs past the end" },
        { "PNG of 4096×4096 with one row of data", TestImages.DeclaringPng(4096, 4096), "cannot hold 4096×4096" },
        { "neither PNG nor JPEG", "GIF89a......"u8.ToArray(), "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(HostileImages))]
    public async Task A_hostile_image_is_refused_before_decoding(string what, byte[] file, string expected)
    {
        var decode = Task.Run(() => TextureDecoder.Decode("hostile", file));
        // WhenAny hands back the finished task without rethrowing its exception, so a refusal
        // counts as returning here and is examined only by ThrowsAsync below.
        var finished = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(finished == decode, $"{what}: the decode did not return");
        // ThrowsAsync wants exactly this type, so an IndexOutOfRangeException from a stray read
        // fails the test.
        var e = await Assert.ThrowsAsync<AssetFormatException>(() => decode);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_sound_image_still_decodes_to_its_declared_size()
    {
        Assert.Equal((3, 2), ImageHeader.Read(TestImages.Png(3, 2)));
        // A plain picture compresses as far as deflate goes and stays within what its data can hold.
        var plain = TestImages.Png(1024, 1024, static (_, _) => [0, 0, 0, 0]);
        Assert.Equal(1024, TextureDecoder.Decode("plain", plain).Width);
        var texture = TextureDecoder.Decode("ok", TestImages.Png(3, 2));
        Assert.Equal(3, texture.Width);
        // The frame is reached only by stepping over the 0xE0 segment by its length.
        Assert.Equal((640, 480), ImageHeader.Read([.. Soi, .. Segment(0xE0, new byte[14]), .. Frame(640, 480), 0xFF, 0xD9]));
    }
}
