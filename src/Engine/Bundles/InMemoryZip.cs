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

    // Entry names up to this long are narrowed to UTF-8 on the stack.
    private const int NameOnStack = 256;

    // Up to this many entries a search of every name costs less than hashing.
    private const int ScannedEntries = 8;

    // The held bytes from _start on; the directory's records are read where they stand (checked once, at the open),
    // so the directory costs no object per entry.
    private readonly byte[] _bytes;
    private readonly int _start;
    private readonly int _heldLength;
    // Where the first record stands in the held bytes, and how many there are (duplicated names included).
    private readonly int _firstRecord;
    private readonly int _records;
    // Where the last record ends in the held bytes.
    private readonly int _directoryEnd;
    // The first record named bundle.json, found by the open's one pass over the directory; -1 for none.
    private readonly int _description;
    // Open addressing over the names' bytes: the held offset of a record + 1, 0 for an empty slot; only the first of
    // a duplicated name. None for a few entries, which are searched in order (the first of a name comes first).
    private readonly int[]? _slots;
    private readonly int _directoryStart;

    private InMemoryZip(byte[] bytes, int start, int heldLength, int firstRecord, int records, int directoryEnd, int description, int[]? slots, int directoryStart)
    {
        _bytes = bytes;
        _start = start;
        _heldLength = heldLength;
        _firstRecord = firstRecord;
        _records = records;
        _directoryEnd = directoryEnd;
        _description = description;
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
        // The slots are sized by the count the end record claims, which the directory's bytes held must cover.
        var first = (int)(start - fileOffset);
        if ((long)count * CentralSize > end - first) return null;
        var slots = count > ScannedEntries ? new int[SlotCount(count)] : null;
        var description = -1;
        var at = first;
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
            var name = span.Slice(at + CentralSize, nameLength);
            if (description < 0 && name.SequenceEqual(BundleDescription.EntryNameUtf8)) description = at;
            // The first of a duplicated name is the one read, as the standard reader does.
            if (slots is not null && FindHashed(span, slots, name, out var slot) < 0) slots[slot] = at + 1;
            at = next;
        }
        return new InMemoryZip(bytes, archiveStart, heldLength, first, count, at, description, slots, (int)start);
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
        var at = Find(utf8Name);
        entry = at < 0 ? default : EntryAt(at, name);
        return at >= 0;
    }

    /// <summary>The description's entry, which the open's pass over the directory found.</summary>
    public bool TryGetDescription(out Entry entry)
    {
        entry = _description < 0 ? default : EntryAt(_description, BundleDescription.EntryName);
        return _description >= 0;
    }

    /// <summary>Where the record after the description's stands (-1 for none): the builder's first asset, a start for <see cref="Contains"/>'s guess.</summary>
    public int AfterDescription => _description < 0 ? -1 : NextRecord(Held, _description);

    /// <summary>
    /// Whether the archive has an entry of that name, given as the UTF-8 the directory holds; the record at
    /// <paramref name="likely"/> is compared first and the cursor moved past it when it matches (the builder writes
    /// the entries in the description's order), else to the end.
    /// </summary>
    public bool Contains(ReadOnlySpan<byte> utf8Name, ref int likely)
    {
        var held = Held;
        // A cursor only ever stands on a record the open checked, or where the last one ends.
        if (likely >= _firstRecord && likely < _directoryEnd && NameAt(held, likely).SequenceEqual(utf8Name))
        {
            likely = NextRecord(held, likely);
            return true;
        }
        likely = -1;
        return Find(utf8Name) >= 0;
    }

    private ReadOnlySpan<byte> Held => _bytes.AsSpan(_start, _heldLength);

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> held, int at) =>
        held.Slice(at + CentralSize, BinaryPrimitives.ReadUInt16LittleEndian(held[(at + 28)..]));

    private static int NextRecord(ReadOnlySpan<byte> held, int at) =>
        at + CentralSize + BinaryPrimitives.ReadUInt16LittleEndian(held[(at + 28)..])
        + BinaryPrimitives.ReadUInt16LittleEndian(held[(at + 30)..]) + BinaryPrimitives.ReadUInt16LittleEndian(held[(at + 32)..]);

    private Entry EntryAt(int at, string name)
    {
        var record = Held[at..];
        return new Entry(name, (int)BinaryPrimitives.ReadUInt32LittleEndian(record[42..]), BinaryPrimitives.ReadUInt32LittleEndian(record[20..]),
            BinaryPrimitives.ReadUInt32LittleEndian(record[24..]), BinaryPrimitives.ReadUInt16LittleEndian(record[10..]) == Stored,
            BinaryPrimitives.ReadUInt32LittleEndian(record[16..]));
    }

    private static int SlotCount(int count)
    {
        var slots = 8;
        while (slots < count * 2) slots <<= 1;
        return slots;
    }

    /// <summary>The held offset of the first record of that name, or -1.</summary>
    private int Find(ReadOnlySpan<byte> name)
    {
        var held = Held;
        if (_slots is not null) return FindHashed(held, _slots, name, out _);
        var at = _firstRecord;
        for (var i = 0; i < _records; i++, at = NextRecord(held, at))
            if (NameAt(held, at).SequenceEqual(name)) return at;
        return -1;
    }

    /// <summary>The held offset of the record of that name in the slots, or -1 with <paramref name="slot"/> the empty slot where it would go.</summary>
    private static int FindHashed(ReadOnlySpan<byte> held, int[] slots, ReadOnlySpan<byte> name, out int slot)
    {
        var hash = new HashCode();
        hash.AddBytes(name);
        var mask = slots.Length - 1;
        slot = hash.ToHashCode() & mask;
        while (slots[slot] != 0)
        {
            var at = slots[slot] - 1;
            if (NameAt(held, at).SequenceEqual(name)) return at;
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

    /// <summary>
    /// A stored entry's data when it lies whole in <paramref name="head"/>, the file's first bytes read at the open (and
    /// before the directory at <paramref name="directoryStart"/>); false when it does not, or its local header is amiss.
    /// </summary>
    public static bool TryDataIn(ReadOnlySpan<byte> head, scoped in Entry entry, long directoryStart, out ReadOnlySpan<byte> data)
    {
        data = default;
        var at = entry.LocalOffset;
        if ((long)at + LocalSize > head.Length || BinaryPrimitives.ReadUInt32LittleEndian(head[at..]) != LocalSignature) return false;
        var start = (long)at + DataStart(head[at..], entry);
        var end = start + entry.CompressedLength;
        if (end > head.Length || end > directoryStart) return false;
        data = head.Slice((int)start, (int)entry.CompressedLength);
        return true;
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
