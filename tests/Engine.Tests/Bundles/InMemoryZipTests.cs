/*
 * Builds small archives with HostileZip.Write and checks what InMemoryZip.TryOpen makes of them.
 * Plain gives a sound archive, and Damage cuts it short or patches it at places found through
 * EndOf and FirstRecord. The damaged ones must come back null with little allocated; the sound
 * ones must open and answer lookups by name. Contains takes a cursor by reference, which carries a
 * position from one lookup to the next.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>
/// The directory read where it stands in the held bytes: archives whose directory lies are declined (and go to the
/// standard reader, which names the fault) at a cost bounded by the bytes held, never by what the directory claims;
/// a plain one is found entry by entry, the first of a duplicated name winning, with few entries and with many.
/// </summary>
public sealed class InMemoryZipTests
{
    /// <summary>
    /// Size of a zip end record without a trailing comment; EndOf relies on the archive having
    /// none.
    /// </summary>
    private const int EndSize = 22;
    private const int CentralSize = 46;

    /// <summary>
    /// Odd-numbered assets pass true as the third value, so both settings occur in one archive. The
    /// duplicate goes last with a different text, which lets a test tell which of the two was
    /// found.
    /// </summary>
    private static byte[] Plain(int assets, bool duplicate = false)
    {
        var entries = new List<(string, byte[], bool)> { ("bundle.json", HostileZip.Text("{\"name\":\"x.asb\"}"), false) };
        for (var i = 0; i < assets; i++) entries.Add(($"assets/{i}.txt", HostileZip.Text($"text {i}"), i % 2 == 1));
        if (duplicate) entries.Add(("assets/0.txt", HostileZip.Text("the second"), false));
        return HostileZip.Write([.. entries]);
    }

    private static int EndOf(byte[] zip) => zip.Length - EndSize;

    /// <summary>
    /// Offset 16 of the end record holds where the directory starts, counted from the start of the
    /// archive.
    /// </summary>
    private static int FirstRecord(byte[] zip) => (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(EndOf(zip) + 16));

    /// <summary>
    /// Each name must match a case in Damage, which has no default: an unmatched one would yield a
    /// sound archive and fail the null check.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "no end record", "end record cut short", "count claims the most entries", "count claims one more", "directory past the end",
        "several disks", "record signature cleared", "name runs past the directory", "encrypted", "unknown method",
        "zip64 size", "local header at the directory",
    };

    private static byte[] Damage(string kind)
    {
        var zip = Plain(assets: 3);
        var end = EndOf(zip);
        var first = FirstRecord(zip);
        // The span views the array itself, so the writes below land in the archive that is
        // returned.
        var span = zip.AsSpan();
        switch (kind)
        {
            case "no end record": return zip[..end];
            case "end record cut short": return zip[..(zip.Length - 4)];
            case "count claims the most entries":
                // Offsets 8 and 10 hold the entry count for this disk and in total; both change
                // together, so they still agree. 65,534 is used because 65,535 is the zip64
                // marker. At 46 bytes or more a record, that many need over 3 MB of directory.
                BinaryPrimitives.WriteUInt16LittleEndian(span[(end + 8)..], ushort.MaxValue - 1);
                BinaryPrimitives.WriteUInt16LittleEndian(span[(end + 10)..], ushort.MaxValue - 1);
                break;
            case "count claims one more":
                // The archive holds four entries: the description and three assets.
                BinaryPrimitives.WriteUInt16LittleEndian(span[(end + 8)..], 5);
                BinaryPrimitives.WriteUInt16LittleEndian(span[(end + 10)..], 5);
                break;
            // The directory's recorded size is unchanged, so starting at the end record it would
            // run off the archive.
            case "directory past the end": BinaryPrimitives.WriteUInt32LittleEndian(span[(end + 16)..], (uint)end); break;
            case "several disks": BinaryPrimitives.WriteUInt16LittleEndian(span[(end + 4)..], 1); break;
            case "record signature cleared": BinaryPrimitives.WriteUInt32LittleEndian(span[first..], 0); break;
            case "name runs past the directory": BinaryPrimitives.WriteUInt16LittleEndian(span[(first + 28)..], 60_000); break;
            // Bit 0 of the flags at offset 8 marks an entry as encrypted.
            case "encrypted": span[first + 8] |= 1; break;
            // Method 14 is neither stored (0) nor deflate (8).
            case "unknown method": BinaryPrimitives.WriteUInt16LittleEndian(span[(first + 10)..], 14); break;
            // All ones in the size at offset 24 means that the real size stands in a zip64 extra
            // field.
            case "zip64 size": BinaryPrimitives.WriteUInt32LittleEndian(span[(first + 24)..], uint.MaxValue); break;
            case "local header at the directory": BinaryPrimitives.WriteUInt32LittleEndian(span[(first + 42)..], (uint)first); break;
        }
        return zip;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_directory_that_lies_is_declined_at_the_cost_of_the_bytes_held(string kind)
    {
        var zip = Damage(kind);
        // Warmed, so that the allocation measured is the read's own.
        InMemoryZip.TryOpen(zip, 0, zip.Length);
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it. The difference is taken before the asserts, which may allocate too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var opened = InMemoryZip.TryOpen(zip, 0, zip.Length);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(opened);
        // Even one byte set aside per claimed entry would break this limit in the case that claims
        // 65,534.
        Assert.True(allocated <= 1024, $"{allocated} bytes allocated for a {zip.Length}-byte archive");
    }

    /// <summary>
    /// The control for the damaged cases: it shows that they are declined for the damage and not
    /// for something in Plain.
    /// </summary>
    [Fact]
    public void The_same_archive_damaged_nowhere_opens()
    {
        var zip = Plain(assets: 3);
        var opened = InMemoryZip.TryOpen(zip, 0, zip.Length);
        Assert.NotNull(opened);
        Assert.True(opened.TryGetDescription(out var description));
        Assert.Equal("{\"name\":\"x.asb\"}", Encoding.UTF8.GetString(opened.DataOf(description)));
    }

    [Theory]
    // Searched in order, and through the hash table.
    [InlineData(3)]
    [InlineData(20)]
    public void Every_entry_is_found_and_of_a_name_given_twice_the_first(int assets)
    {
        var zip = Plain(assets, duplicate: true);
        // Held with other bytes before and after it, as a slice of the bundle buffers is.
        var held = new byte[zip.Length + 100];
        zip.CopyTo(held, 60);
        // Offsets inside the archive count from its own start, so the reader must add 60 to them,
        // and it must look for the end record before the 40 bytes that follow.
        var opened = InMemoryZip.TryOpen(held, 60, zip.Length);
        Assert.NotNull(opened);
        for (var i = 0; i < assets; i++)
        {
            Assert.True(opened.TryGet($"assets/{i}.txt", out var entry));
            using var stream = opened.Open(entry);
            using var text = new StreamReader(stream);
            // For asset 0 this also proves that the first entry won, since the duplicate reads
            // "the second".
            Assert.Equal($"text {i}", text.ReadToEnd());
            // Reset for each name, so no lookup can lean on where the previous one ended.
            var cursor = -1;
            Assert.True(opened.Contains(Encoding.UTF8.GetBytes($"assets/{i}.txt"), ref cursor));
        }
        Assert.False(opened.TryGet("assets/missing.txt", out _));
        var none = -1;
        Assert.False(opened.Contains("assets/missing.txt"u8, ref none));
    }

    [Fact]
    public void The_guess_follows_the_entries_in_order_and_survives_a_miss()
    {
        var zip = Plain(assets: 3);
        var opened = InMemoryZip.TryOpen(zip, 0, zip.Length)!;
        var cursor = opened.AfterDescription;
        // After the miss, assets/2.txt must still be found, and the last name lies behind the
        // cursor, so a search that only moved forward would fail.
        foreach (var name in new[] { "assets/0.txt", "assets/1.txt", "assets/missing.txt", "assets/2.txt", "assets/0.txt" })
            Assert.Equal(name != "assets/missing.txt", opened.Contains(Encoding.UTF8.GetBytes(name), ref cursor));
    }
}
