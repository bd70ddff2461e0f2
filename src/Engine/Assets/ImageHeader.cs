using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// The size a PNG or JPEG file declares, read and checked before any decode. The decoder library does not
/// return on some damaged JPEGs (a segment whose length runs past the end), so every JPEG segment is walked
/// here first, as is every PNG chunk (the library sizes buffers from chunk lengths before reading them); and no
/// image larger than the caps, or than its compressed data can hold, is decoded.
/// </summary>
public static class ImageHeader
{
    /// <summary>The longest side an image may declare.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels an image may declare (4096 × 4096: 64 MiB once decoded).</summary>
    public const long MaxPixels = 4096L * 4096;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    /// <summary>Width and height; throws <see cref="AssetFormatException"/> for anything not a sound PNG or JPEG within the caps.</summary>
    public static (int Width, int Height) Read(ReadOnlySpan<byte> file)
    {
        var png = file.StartsWith(PngSignature);
        var (width, height) = png ? Png(file)
            : file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8 ? Jpeg(file)
            : throw new AssetFormatException("not a PNG or JPEG image");
        if (width <= 0 || height <= 0) throw new AssetFormatException($"the image declares {width}×{height} pixels");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new AssetFormatException($"the image declares {width}×{height} pixels, more than the {MaxSide}-pixel side and {MaxPixels}-pixel limits");
        if (png) CheckPngImageData(file, width, height);
        return (width, height);
    }

    private static (int, int) Png(ReadOnlySpan<byte> file)
    {
        // Signature, then the IHDR chunk: length 13, type, width, height (big-endian), bit depth, colour type.
        if (file.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(file[8..]) != 13 || !file[12..16].SequenceEqual("IHDR"u8))
            throw new AssetFormatException("not a PNG or JPEG image (the PNG has no header chunk)");
        var width = BinaryPrimitives.ReadUInt32BigEndian(file[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
        return ((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
    }

    /// <summary>
    /// The decoder sizes its buffers from what the chunks and the header claim before it reads them: every chunk
    /// up to IEND (or the file's end) must lie within the file, and the compressed image data must be able to
    /// hold the pixels the header declares (deflate turns one byte into at most 1,032), so that what a decode
    /// allocates stays in proportion to the file.
    /// </summary>
    private static void CheckPngImageData(ReadOnlySpan<byte> file, int width, int height)
    {
        long imageData = 0;
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            var type = file.Slice(pos + 4, 4);
            if (length + 12 > file.Length - pos)
                throw new AssetFormatException($"not a PNG or JPEG image (a PNG chunk of {length} bytes runs past the end)");
            if (type.SequenceEqual("IDAT"u8)) imageData += length;
            if (type.SequenceEqual("IEND"u8)) break;
            pos += (int)length + 12;
        }
        var pixelBytes = ((long)width * height * PngBitsPerPixel(file[24], file[25]) + 7) / 8;
        if (pixelBytes > imageData * 1032)
            throw new AssetFormatException($"not a PNG or JPEG image (its {imageData} bytes of image data cannot hold {width}×{height} pixels)");
    }

    private static int PngBitsPerPixel(byte bitDepth, byte colourType)
    {
        var channels = colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        return Math.Max((int)bitDepth, 1) * channels;
    }

    private static (int, int) Jpeg(ReadOnlySpan<byte> file)
    {
        int width = -1, height = -1;
        var pos = 2;
        while (pos < file.Length)
        {
            if (file[pos] != 0xFF) throw new AssetFormatException($"not a PNG or JPEG image (no JPEG marker at byte {pos})");
            while (pos < file.Length && file[pos] == 0xFF) pos++;
            if (pos >= file.Length) break;
            var marker = file[pos++];
            if (marker == 0xD9) break;
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) continue;
            if (pos + 2 > file.Length) throw new AssetFormatException("not a PNG or JPEG image (the JPEG ends inside a segment header)");
            var length = BinaryPrimitives.ReadUInt16BigEndian(file[pos..]);
            if (length < 2 || pos + length > file.Length)
                throw new AssetFormatException($"not a PNG or JPEG image (a JPEG segment of {length} bytes runs past the end)");
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 7) throw new AssetFormatException("not a PNG or JPEG image (the JPEG frame header is cut short)");
                height = BinaryPrimitives.ReadUInt16BigEndian(file[(pos + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(file[(pos + 5)..]);
            }
            pos += length;
            if (marker == 0xDA)
            {
                if (width < 0) throw new AssetFormatException("not a PNG or JPEG image (the JPEG has no frame header before its scan)");
                pos = NextMarker(file, pos);
            }
        }
        if (width < 0) throw new AssetFormatException("not a PNG or JPEG image (the JPEG has no frame header)");
        return (width, height);
    }

    /// <summary>The position of the next marker after entropy-coded data (0xFF not followed by 0x00 or a restart).</summary>
    private static int NextMarker(ReadOnlySpan<byte> file, int pos)
    {
        while (true)
        {
            var i = file[pos..].IndexOf((byte)0xFF);
            if (i < 0) return file.Length;
            pos += i;
            if (pos + 1 >= file.Length) return file.Length;
            var next = file[pos + 1];
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7 || next == 0xFF && pos + 2 < file.Length && file[pos + 2] == 0x00)
            {
                pos += 2;
                continue;
            }
            return pos;
        }
    }
}
