namespace Engine.Bundles;

/// <summary>
/// The descriptions read lately, each with the bytes it was read from: a bundle opened again (a cache that let its
/// bundles go and loads them once more, the next scene's dependencies) has the same <c>bundle.json</c>, and bytes
/// equal to ones read before give the same description, which is immutable, so the one read then serves. The open
/// still reads the entry, compares the CRC-32 its archive records with the one of those bytes, and looks every
/// asset's entry up in its own archive's directory; only the parse, the texts it would make and a second pass over
/// the bytes are saved. Slots are picked by the CRC-32 the archive records, two for each (the one stored last
/// first), and only short descriptions are kept: what is held is bounded whatever files are opened. Process memory
/// like the bundle buffers: it holds no bundle and no file, only texts any launch would read from the same bytes;
/// thread-safe (a slot holds one immutable record, replaced whole).
/// </summary>
internal sealed class KnownDescriptions
{
    public static readonly KnownDescriptions Shared = new();

    /// <summary>The longest description kept: a built bundle's few assets take a few hundred bytes.</summary>
    internal const int MaxBytes = 1024;

    private const int SlotCount = 1024;

    private readonly Known?[] _slots = new Known?[SlotCount];

    /// <summary>A description read, its bytes and their CRC-32, and where each asset's entry name stands in them (start, length).</summary>
    private sealed record Known(byte[] Json, uint Crc, BundleDescription Description, int[] Entries);

    /// <summary>
    /// The description in <paramref name="json"/>, whose CRC-32 the archive records as <paramref name="crc"/> (checked
    /// here unless <paramref name="crcChecked"/>; <see cref="DamagedEntryException"/> when it fails), when it is in the
    /// builder's compact form, else null for the general reader; <paramref name="missing"/> as
    /// <see cref="CompactDescription.TryRead(ReadOnlySpan{byte}, InMemoryZip?, out int)"/> gives it.
    /// </summary>
    /// <remarks>
    /// Bytes equal to known ones have the CRC-32 computed when those were read: the recorded one is compared with it,
    /// and the bytes, read once by the comparison, are not read a second time to compute it again.
    /// </remarks>
    public BundleDescription? TryRead(ReadOnlySpan<byte> json, uint crc, bool crcChecked, InMemoryZip archive, out int missing)
    {
        var first = (int)(crc & (SlotCount - 2));
        var known = Match(first, json) ?? Match(first + 1, json);
        if (known is not null)
        {
            // Computed again only to report the failure as any other read does.
            if (known.Crc != crc) Bundle.CheckCrc(BundleDescription.EntryName, json, crc);
            missing = MissingEntry(known, archive);
            return known.Description;
        }
        if (!crcChecked) Bundle.CheckCrc(BundleDescription.EntryName, json, crc);
        if (json.Length > MaxBytes) return CompactDescription.TryRead(json, archive, out missing);
        var entries = new List<int>();
        var description = CompactDescription.TryRead(json, archive, entries, out missing);
        if (description is null) return null;
        // The newer first: what was found first moves to the second slot, and what stood there goes.
        var displaced = Volatile.Read(ref _slots[first]);
        if (displaced is not null) Volatile.Write(ref _slots[first + 1], displaced);
        Volatile.Write(ref _slots[first], new Known(json.ToArray(), crc, description, [.. entries]));
        return description;
    }

    private Known? Match(int slot, ReadOnlySpan<byte> json) =>
        Volatile.Read(ref _slots[slot]) is { } known && json.SequenceEqual(known.Json) ? known : null;

    /// <summary>The first asset whose entry this archive lacks, -1 when it has them all.</summary>
    private static int MissingEntry(Known known, InMemoryZip archive)
    {
        var json = known.Json.AsSpan();
        var entries = known.Entries;
        var likely = archive.AfterDescription;
        for (var i = 0; i < entries.Length; i += 2)
            if (!archive.Contains(json.Slice(entries[i], entries[i + 1]), ref likely)) return i / 2;
        return -1;
    }
}
