using System.Text;

namespace GameHost.Framework.Platform;

/// <summary>
/// The native library's way of handing bytes back: the caller passes a buffer and its capacity by reference,
/// the library fills at most that many bytes and writes back how many it filled. A zero follows the bytes when
/// room remains, so a reader that expects a terminated text finds one; it is not counted.
/// </summary>
internal static class NativeBuffer
{
    /// <summary>Usable capacity: never more than the array really holds, zero for a missing array.</summary>
    public static int Capacity(byte[]? buffer, int size) => buffer is null || size <= 0 ? 0 : Math.Min(size, buffer.Length);

    /// <summary>Writes all of the bytes, or nothing (size 0) when they do not fit.</summary>
    public static bool TryWrite(ReadOnlySpan<byte> bytes, byte[]? buffer, ref int size)
    {
        var capacity = Capacity(buffer, size);
        if (buffer is null || bytes.Length > capacity)
        {
            size = 0;
            return false;
        }
        bytes.CopyTo(buffer);
        if (bytes.Length < capacity) buffer[bytes.Length] = 0;
        size = bytes.Length;
        return true;
    }

    /// <summary>
    /// Writes as much of the text as fits, cut before a character that would not fit whole, so what is written
    /// always decodes. For messages only: data values use <see cref="TryWrite"/>.
    /// </summary>
    public static void WriteCut(string text, byte[]? buffer, ref int size)
    {
        var capacity = Capacity(buffer, size);
        if (buffer is null || capacity == 0)
        {
            size = 0;
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        var length = Math.Min(bytes.Length, capacity);
        // Step back over continuation bytes (10xxxxxx) so the cut falls between characters.
        if (length < bytes.Length)
            while (length > 0 && (bytes[length] & 0xC0) == 0x80) length--;
        TryWrite(bytes.AsSpan(0, length), buffer, ref size);
    }
}
