using System.Text;

namespace GameHost.LuaBridge.Tables;

/// <summary>
/// Managed copies of script strings by their address and length, checked byte for byte, so that reading the
/// same clip or model name again and again allocates nothing. The script engine interns its strings, so a
/// name read each step is one entry. Each thread has its own table: the main threads of launches side by side
/// read at once, and an entry is only ever checked against the bytes it points at.
/// </summary>
internal static unsafe class LuaStringCache
{
    private const int Capacity = 4096;
    [ThreadStatic] private static Dictionary<(IntPtr, int), (byte[] Bytes, string Text)>? _cache;

    public static string Get(byte* p, int length)
    {
        var Cache = _cache ??= new Dictionary<(IntPtr, int), (byte[] Bytes, string Text)>();
        var span = new ReadOnlySpan<byte>(p, length);
        var key = ((IntPtr)p, length);
        if (Cache.TryGetValue(key, out var hit) && span.SequenceEqual(hit.Bytes)) return hit.Text;
        var text = Encoding.UTF8.GetString(span);
        if (length > 256) return text;
        if (Cache.Count >= Capacity) Cache.Clear();
        Cache[key] = (span.ToArray(), text);
        return text;
    }
}
