using System.Buffers;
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

    public readonly record struct Entry(string Name, int LocalOffset, long CompressedLength, long Length, bool IsStored, uint Crc);

    // One directory record, its name left as UTF-8 where it stands: decoding every name costs more than a lookup.
    private readonly record struct Record(int NameStart, int NameLength, int LocalOffset, uint CompressedLength, uint Length, bool IsStored, uint Crc);

    // Entry names up to this long are narrowed to UTF-8 on the stack.
    private const int NameOnStack = 256;

    // Up to this many entries a search of every name costs less than hashing.
    private const int ScannedEntries = 8;

    // The archive is the bytes from _start on (the buffer may hold others before and after it).
    private readonly byte[] _bytes;
    private readonly int _start;
    private readonly Record[] _records;
    private readonly int _count;
    // Open addressing over the names' bytes: index + 1 of a record, 0 for an empty slot. None for a few entries.
    private readonly int[]? _slots;
    private readonly int _directoryStart;

    private InMemoryZip(byte[] bytes, int start, Record[] records, int count, int[]? slots, int directoryStart)
    {
        _bytes = bytes;
        _start = start;
        _records = records;
        _count = count;
        _slots = slots;
        _directoryStart = directoryStart;
    }

    /// <summary>
    /// The directory of a plain archive held in the <paramref name="fileLength"/> bytes from
    /// <paramref name="archiveStart"/> on; null for anything it does not take (damaged ones included).
    /// </summary>
    public static InMemoryZip? TryOpen(byte[] bytes, int archiveStart, int fileLength) =>
        TryOpen(bytes, archiveStart, fileLength, 0, out _);

    /// <summary>
    /// The directory of a plain archive whose last <paramref name="length"/> bytes, from file offset
    /// <paramref name="fileOffset"/> on, are held from <paramref name="archiveStart"/>: only the directory is read
    /// from them, the entries' data stays in the file. Null for anything it does not take; when the directory
    /// starts before the bytes held, null with <paramref name="directoryStart"/> where it starts (else -1).
    /// </summary>
    public static InMemoryZip? TryOpen(byte[] bytes, int archiveStart, int heldLength, long fileOffset, out long directoryStart)
    {
        directoryStart = -1;
        var span = bytes.AsSpan(archiveStart, heldLength);
        var end = FindEnd(span);
        if (end < 0) return null;
        var disk = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 4)..]);
        var directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 6)..]);
        var onDisk = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 8)..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[(end + 10)..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(end + 12)..]);
        var start = BinaryPrimitives.ReadUInt32LittleEndian(span[(end + 16)..]);
        // 0xFFFF / 0xFFFFFFFF mark zip64 records.
        if (disk != 0 || directoryDisk != 0 || onDisk != count || count == ushort.MaxValue || (long)start + size > fileOffset + end) return null;
        if (start < fileOffset)
        {
            directoryStart = start;
            return null;
        }
        var records = new Record[count];
        var slots = count > ScannedEntries ? new int[SlotCount(count)] : null;
        var unique = 0;
        var at = (int)(start - fileOffset);
        for (var i = 0; i < count; i++)
        {
            if (at + CentralSize > end || BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) != CentralSignature) return null;
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 8)..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 10)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 16)..]);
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
            var record = new Record(at + CentralSize, nameLength, (int)local, compressed, length, method == Stored, crc);
            // The first of a duplicated name is the one read, as the standard reader does.
            if (Find(span, records, unique, slots, span.Slice(record.NameStart, nameLength), out var slot) < 0)
            {
                records[unique++] = record;
                if (slots is not null) slots[slot] = unique;
            }
            at = next;
        }
        return new InMemoryZip(bytes, archiveStart, records, unique, slots, (int)start);
    }

    public bool TryGet(string name, out Entry entry)
    {
        entry = default;
        // Names are compared as the UTF-8 the directory holds (the standard reader decodes them as UTF-8 too). An
        // ASCII name is its own UTF-8 byte for byte: narrowed in one pass, without counting the bytes first.
        Span<byte> utf8 = name.Length <= NameOnStack ? stackalloc byte[NameOnStack] : new byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        if (Ascii.FromUtf16(name, utf8, out var written) != OperationStatus.Done)
        {
            if (Encoding.UTF8.GetByteCount(name) > utf8.Length) utf8 = new byte[Encoding.UTF8.GetByteCount(name)];
            written = Encoding.UTF8.GetBytes(name, utf8);
        }
        return TryGet(utf8[..written], name, out entry);
    }

    /// <summary>The entry of that name, given as the UTF-8 the directory holds and as its text.</summary>
    public bool TryGet(ReadOnlySpan<byte> utf8Name, string name, out Entry entry)
    {
        entry = default;
        var index = Find(_bytes.AsSpan(_start), _records, _count, _slots, utf8Name, out _);
        if (index < 0) return false;
        var r = _records[index];
        entry = new Entry(name, r.LocalOffset, r.CompressedLength, r.Length, r.IsStored, r.Crc);
        return true;
    }

    /// <summary>
    /// Whether the archive has an entry of that name, given as the UTF-8 the directory holds; the directory's record
    /// <paramref name="likely"/> is compared first (the builder writes the entries in the description's order).
    /// </summary>
    public bool Contains(ReadOnlySpan<byte> utf8Name, int likely = -1)
    {
        var bytes = _bytes.AsSpan(_start);
        if ((uint)likely < (uint)_count && bytes.Slice(_records[likely].NameStart, _records[likely].NameLength).SequenceEqual(utf8Name)) return true;
        return Find(bytes, _records, _count, _slots, utf8Name, out _) >= 0;
    }

    private static int SlotCount(int count)
    {
        var slots = 8;
        while (slots < count * 2) slots <<= 1;
        return slots;
    }

    /// <summary>The record of that name among the first <paramref name="count"/>, or -1 with <paramref name="slot"/> the empty slot where it would go.</summary>
    private static int Find(ReadOnlySpan<byte> bytes, Record[] records, int count, int[]? slots, ReadOnlySpan<byte> name, out int slot)
    {
        slot = -1;
        if (slots is null)
        {
            for (var i = 0; i < count; i++)
                if (bytes.Slice(records[i].NameStart, records[i].NameLength).SequenceEqual(name)) return i;
            return -1;
        }
        var hash = new HashCode();
        hash.AddBytes(name);
        var mask = slots.Length - 1;
        slot = hash.ToHashCode() & mask;
        while (slots[slot] != 0)
        {
            var record = records[slots[slot] - 1];
            if (bytes.Slice(record.NameStart, record.NameLength).SequenceEqual(name)) return slots[slot] - 1;
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    /// <summary>Where the directory starts in the file: every entry's header and data stand before it.</summary>
    public long DirectoryStart => _directoryStart;

    /// <summary>The entry's stored bytes (compressed when it is deflated); an archive read whole only.</summary>
    public ReadOnlySpan<byte> DataOf(scoped in Entry entry)
    {
        var (start, length) = Locate(entry);
        return _bytes.AsSpan(_start + start, length);
    }

    /// <summary>A stream of the entry's uncompressed bytes.</summary>
    public Stream Open(in Entry entry)
    {
        var (start, length) = Locate(entry);
        Stream raw = new MemoryStream(_bytes, _start + start, length, writable: false);
        return entry.IsStored ? raw : new DeflateStream(raw, CompressionMode.Decompress);
    }

    /// <summary>Where the entry's data stands, checked against its local header and the directory.</summary>
    private (int Start, int Length) Locate(in Entry entry)
    {
        var span = _bytes.AsSpan(_start, _directoryStart);
        var at = entry.LocalOffset;
        var start = at + DataStart(span[Math.Min(at, span.Length)..], entry);
        if (start + entry.CompressedLength > span.Length)
            throw new AssetFormatException($"entry '{entry.Name}' runs past the end of the archive");
        return ((int)start, (int)entry.CompressedLength);
    }

    /// <summary>Where an entry's data starts from its local header, the bytes from which are given.</summary>
    public static int DataStart(ReadOnlySpan<byte> local, in Entry entry)
    {
        if (LocalSize > local.Length || BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature)
            throw new AssetFormatException($"entry '{entry.Name}' has no local header where the directory puts it");
        return LocalSize + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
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
