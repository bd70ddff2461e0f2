using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// The central directory of a small archive already read whole, parsed straight from its bytes: building the
/// standard zip reader's archive object costs more per bundle than the rest of an open. Only the plain layout the
/// builder writes is taken (one disk, no zip64, no encryption, stored or deflated entries); anything else gives
/// null and goes to the standard reader, which then names what is wrong with it.
/// </summary>
internal sealed class InMemoryZip
{
    private const uint EndSignature = 0x06054B50;
    private const uint CentralSignature = 0x02014B50;
    private const uint LocalSignature = 0x04034B50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    public readonly record struct Entry(string Name, int LocalOffset, long CompressedLength, long Length, bool IsStored);

    private readonly byte[] _bytes;
    private readonly Dictionary<string, Entry> _entries;
    private readonly int _directoryStart;

    private InMemoryZip(byte[] bytes, Dictionary<string, Entry> entries, int directoryStart)
    {
        _bytes = bytes;
        _entries = entries;
        _directoryStart = directoryStart;
    }

    /// <summary>The directory of a plain archive; null for anything it does not take (damaged ones included).</summary>
    public static InMemoryZip? TryOpen(byte[] bytes)
    {
        var span = bytes.AsSpan();
        var end = FindEnd(span);
        if (end < 0) return null;
        var disk = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 4)..]);
        var directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 6)..]);
        var onDisk = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 8)..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 10)..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(end + 12)..]);
        var start = BinaryPrimitives.ReadUInt32LittleEndian(span[(end + 16)..]);
        // 0xFFFF / 0xFFFFFFFF mark zip64 records.
        if (disk != 0 || directoryDisk != 0 || onDisk != count || count == ushort.MaxValue || (long)start + size > end) return null;
        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        var at = (int)start;
        for (var i = 0; i < count; i++)
        {
            if (at + CentralSize > end || BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) != CentralSignature) return null;
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 8)..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 10)..]);
            var compressed = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 20)..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 24)..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 28)..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 30)..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 32)..]);
            var entryDisk = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 34)..]);
            var local = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 42)..]);
            var next = at + CentralSize + nameLength + extraLength + commentLength;
            // Bit 0: encrypted.
            if (next > end || (flags & 1) != 0 || method is not (Stored or Deflated) || entryDisk != 0
                || compressed == uint.MaxValue || length == uint.MaxValue || local >= start) return null;
            var name = Encoding.UTF8.GetString(span.Slice(at + CentralSize, nameLength));
            // The first of a duplicated name is the one read, as the standard reader does.
            entries.TryAdd(name, new Entry(name, (int)local, compressed, length, method == Stored));
            at = next;
        }
        return new InMemoryZip(bytes, entries, (int)start);
    }

    public bool TryGet(string name, out Entry entry) => _entries.TryGetValue(name, out entry);

    /// <summary>The entry's stored bytes (compressed when it is deflated).</summary>
    public ReadOnlySpan<byte> DataOf(in Entry entry)
    {
        var (start, length) = Locate(entry);
        return _bytes.AsSpan(start, length);
    }

    /// <summary>A stream of the entry's uncompressed bytes.</summary>
    public Stream Open(in Entry entry)
    {
        var (start, length) = Locate(entry);
        Stream raw = new MemoryStream(_bytes, start, length, writable: false);
        return entry.IsStored ? raw : new DeflateStream(raw, CompressionMode.Decompress);
    }

    /// <summary>Where the entry's data stands, checked against its local header and the directory.</summary>
    private (int Start, int Length) Locate(in Entry entry)
    {
        var span = _bytes.AsSpan(0, _directoryStart);
        var at = entry.LocalOffset;
        if (at + LocalSize > span.Length || BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) != LocalSignature)
            throw new AssetFormatException($"entry '{entry.Name}' has no local header where the directory puts it");
        var start = (long)at + LocalSize + BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 26)..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 28)..]);
        if (start + entry.CompressedLength > span.Length)
            throw new AssetFormatException($"entry '{entry.Name}' runs past the end of the archive");
        return ((int)start, (int)entry.CompressedLength);
    }

    private static int FindEnd(ReadOnlySpan<byte> span)
    {
        // The end record stands last, followed only by its comment.
        var lowest = Math.Max(0, span.Length - EndSize - ushort.MaxValue);
        for (var at = span.Length - EndSize; at >= lowest; at--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) == EndSignature
                && at + EndSize + BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 20)..]) == span.Length)
                return at;
        return -1;
    }
}
