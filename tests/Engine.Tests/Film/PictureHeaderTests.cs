/*
 * Checks how the text header in front of a raw RGBA picture is read. ReadFirst takes the header's
 * bytes from a stream, up to and including its ENDHDR line, and Parse turns such bytes into a
 * width and height, or null when they do not describe four 8-bit channels within the given largest
 * size.
 */
using System.Text;
using Engine.Film;
using Xunit;

namespace Engine.Tests.Film;

public sealed class PictureHeaderTests
{
    [Theory]
    [InlineData("P7\nWIDTH 540\nHEIGHT 960\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n", 540, 960)]
    [InlineData("P7\nWIDTH 1080\nHEIGHT 1920\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n", 1080, 1920)]
    [InlineData("P7\nWIDTH 1081\nHEIGHT 960\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n", 0, 0)] // wider than the target
    [InlineData("P7\nWIDTH 540\nHEIGHT 0\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n", 0, 0)]
    [InlineData("P7\nWIDTH 540\nHEIGHT -5\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n", 0, 0)]
    [InlineData("P7\nWIDTH 99999999999\nHEIGHT 960\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n", 0, 0)]
    [InlineData("P7\nWIDTH 540\nHEIGHT 960\nDEPTH 3\nMAXVAL 255\nTUPLTYPE RGB\nENDHDR\n", 0, 0)] // no alpha: another frame size
    [InlineData("P7\nWIDTH 540\nHEIGHT 960\nDEPTH 4\nMAXVAL 65535\nTUPLTYPE RGB_ALPHA\nENDHDR\n", 0, 0)]
    [InlineData("P6\n540 960\n255\n", 0, 0)]
    [InlineData("P7\nWIDTH 540\nHEIGHT 960\nCOLOURS 4\nENDHDR\n", 0, 0)]
    public void Only_an_rgba_header_within_the_target_gives_a_size(string header, int width, int height)
    {
        var size = PictureHeader.Parse(Encoding.ASCII.GetBytes(header), 1080, 1920);
        // A width of 0 in a row stands for null, meaning the header must be refused.
        Assert.Equal(width == 0 ? null : (width, height), size);
    }

    [Fact]
    public void The_first_header_is_read_to_its_end_and_a_stream_without_one_gives_none()
    {
        var header = "P7\nWIDTH 2\nHEIGHT 1\nDEPTH 4\nMAXVAL 255\nTUPLTYPE RGB_ALPHA\nENDHDR\n"u8.ToArray();
        // The eight bytes after the header are the pixels of a 2x1 picture at four bytes each.
        using var stream = new MemoryStream([.. header, 1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Equal(header, PictureHeader.ReadFirst(stream));
        // The next byte is the first pixel byte, so ReadFirst must not read ahead.
        Assert.Equal(1, stream.ReadByte());
        // The search gives up after a bounded length; the line below covers a stream that ends
        // inside its header.
        Assert.Null(PictureHeader.ReadFirst(new MemoryStream(new byte[PictureHeader.MaxLength + 10])));
        Assert.Null(PictureHeader.ReadFirst(new MemoryStream(header[..20])));
    }
}
