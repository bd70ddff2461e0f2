using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Zip archives made byte by byte for hostile cases: raw entry bytes, and directories that lie.</summary>
public static class HostileZip
{
    public static byte[] Write(params (string Name, byte[] Bytes, bool Deflate)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes, deflate) in entries)
            {
                using var s = zip.CreateEntry(name, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        return stream.ToArray();
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A description that lists one text asset stored at "a.txt".</summary>
    public static byte[] DescriptionWithText => Text("""{"name":"x.asb","assets":[{"name":"a.txt","kind":"text","entry":"a.txt"}]}""");

    /// <summary>Sets the uncompressed size that the local header and the central directory give for an entry.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, string entry, uint size) => WithHeaderField(zip, entry, 22, 24, size);

    /// <summary>Sets the CRC-32 that the local header and the central directory record for an entry.</summary>
    public static byte[] WithRecordedCrc(byte[] zip, string entry, uint crc) => WithHeaderField(zip, entry, 14, 16, crc);

    /// <summary>Sets a 32-bit field of an entry's local header and of its central directory record, at their offsets.</summary>
    private static byte[] WithHeaderField(byte[] zip, string entry, int localOffset, int centralOffset, uint value)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034B50 && Named(bytes, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 26)), name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + localOffset), value);
            else if (sig == 0x02014B50 && Named(bytes, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)), name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + centralOffset), value);
        }
        return bytes;
    }

    /// <summary>Clears the signature of an entry's local header, so the directory points at no header.</summary>
    public static byte[] WithoutLocalHeader(byte[] zip, string entry)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 30 < bytes.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) == 0x04034B50
                && Named(bytes, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 26)), name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i), 0);
        return bytes;
    }

    private static bool Named(byte[] bytes, int at, int length, byte[] name) =>
        length == name.Length && at + length <= bytes.Length && bytes.AsSpan(at, length).SequenceEqual(name);
}
