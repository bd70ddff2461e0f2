using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Damage a disk or a bad copy does to a bundle file, its size kept.</summary>
public static class BundleDamage
{
    /// <summary>Flips one bit in the middle of an entry's stored data (compressed when it is deflated).</summary>
    public static void FlipDataBit(string file, string entry)
    {
        var bytes = File.ReadAllBytes(file);
        var (start, length) = DataOf(bytes, entry);
        bytes[start + length / 2] ^= 0x10;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Spoils the archive's end record, where every reader starts: the file no longer opens.</summary>
    public static void DamageHeader(string file)
    {
        var bytes = File.ReadAllBytes(file);
        for (var at = bytes.Length - 22; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != 0x06054B50) continue;
            bytes[at] ^= 0xFF;
            File.WriteAllBytes(file, bytes);
            return;
        }
        throw new InvalidDataException(file + " has no end record");
    }

    /// <summary>Where an entry's data stands, from the local headers (the builder writes the sizes there).</summary>
    public static (int Start, int Length) DataOf(byte[] bytes, string entry)
    {
        var at = 0;
        while (at + 30 <= bytes.Length && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) == 0x04034B50)
        {
            var compressed = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 18));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 26));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
            var start = at + 30 + nameLength + extraLength;
            if (Encoding.UTF8.GetString(bytes, at + 30, nameLength) == entry) return (start, compressed);
            at = start + compressed;
        }
        throw new InvalidDataException($"no entry '{entry}'");
    }
}
