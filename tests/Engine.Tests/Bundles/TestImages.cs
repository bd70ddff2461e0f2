using System.IO.Compression;
using System.Buffers.Binary;

namespace Engine.Tests.Bundles;

/// <summary>Small PNG files made on the spot.</summary>
public static class TestImages
{
    /// <summary>A PNG whose top-left pixel is red and every other pixel blue.</summary>
    public static byte[] Png(int width, int height) =>
        Png(width, height, static (x, y) => x == 0 && y == 0 ? [255, 0, 0, 255] : [0, 0, 255, 255]);

    /// <summary>A PNG with the RGBA bytes that <paramref name="pixel"/> gives for each (x, y), top row first.</summary>
    public static byte[] Png(int width, int height, Func<int, int, byte[]> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write(pixel(x, y));
        }
        return Png(width, height, raw.ToArray());
    }

    /// <summary>A PNG whose header declares the size and whose data holds one row: a bomb for decoders that trust it.</summary>
    public static byte[] DeclaringPng(int width, int height) => Png(width, height, new byte[Math.Max(width, 0) * 4 + 1]);

    /// <summary>
    /// A 1×1 PNG of 71 bytes whose image data chunk claims <paramref name="claim"/> bytes, 30 following its
    /// header: a decoder that sizes its buffer from the claim allocates that much.
    /// </summary>
    public static byte[] ClaimingPng(uint claim)
    {
        var png = Png(1, 1);
        var file = new byte[71];
        png.AsSpan(0, Math.Min(png.Length, file.Length)).CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(33), claim);
        return file;
    }

    private static byte[] Png(int width, int height, byte[] rows)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        var z = new MemoryStream();
        using (var zlib = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(rows);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
