using System.Buffers.Binary;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// The builder stores the description uncompressed as the archive's first entry, so its bytes can be taken
/// straight after the first local header instead of through an entry stream, which costs more than the rest
/// of an open. Anything else (another writer's archive) goes the ordinary way.
/// </summary>
internal static class LeadingStoredEntry
{
    private const uint LocalHeaderSignature = 0x04034B50;
    private const int LocalHeaderSize = 30;

    /// <summary>How many bytes past the entry's data length to read so the local header and its name fit.</summary>
    public const int HeaderBytes = LocalHeaderSize + 512;

    public static bool TryRead(byte[] archive, string name, out ReadOnlySpan<byte> data)
    {
        data = default;
        var span = archive.AsSpan();
        if (span.Length < LocalHeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(span) != LocalHeaderSignature) return false;
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        var compressed = BinaryPrimitives.ReadUInt32LittleEndian(span[18..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(span[22..]);
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[26..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(span[28..]);
        // Bit 3: sizes follow the data instead of standing here; 0: stored, not deflated.
        if ((flags & 0x8) != 0 || method != 0 || compressed != size || size == uint.MaxValue) return false;
        var start = LocalHeaderSize + nameLength + extraLength;
        if ((long)start + size > span.Length) return false;
        if (!Encoding.UTF8.GetBytes(name).AsSpan().SequenceEqual(span.Slice(LocalHeaderSize, nameLength))) return false;
        data = span.Slice(start, (int)size);
        return true;
    }
}
