using System.Buffers;
using System.Text;

namespace Engine.Bundles;

/// <summary>
/// A cursor over JSON written exactly as the builder writes it: compact, members in a fixed order, every text
/// printable ASCII without escapes. Reading the builder's own files this way costs a fraction of the general
/// reader; a caller that meets anything else (valid or not) gives up and leaves the bytes to the general reader,
/// so what is accepted and every error stay that reader's.
/// </summary>
internal ref struct CompactJson
{
    // What ends or rules out a plain text: its closing quote, an escape, control bytes and anything not ASCII.
    private static readonly SearchValues<byte> NotPlain = SearchValues.Create(
        Enumerable.Range(0, 256).Where(b => b is < 0x20 or > 0x7E or '"' or '\\').Select(b => (byte)b).ToArray());

    // How far a text is scanned byte by byte before the vectorised search takes over.
    private const int ScannedBytes = 64;

    private readonly ReadOnlySpan<byte> _json;
    private int _at;

    public CompactJson(ReadOnlySpan<byte> json) => _json = json;

    public readonly bool AtEnd => _at == _json.Length;

    /// <summary>Steps over the literal when it stands next.</summary>
    public bool Take(ReadOnlySpan<byte> literal)
    {
        if (!_json[_at..].StartsWith(literal)) return false;
        _at += literal.Length;
        return true;
    }

    public bool TryText(out string text)
    {
        var found = TryQuoted(out var bytes);
        text = found ? Widen(bytes) : "";
        return found;
    }

    /// <summary>A plain text's bytes as a string: printable ASCII, where every byte is its char, widened as Latin-1, which checks nothing.</summary>
    public static string Widen(ReadOnlySpan<byte> plain) => Encoding.Latin1.GetString(plain);

    private static bool IsPlain(byte b) => b is >= 0x20 and <= 0x7E and not (byte)'"' and not (byte)'\\';

    /// <summary>A quoted plain text, as its bytes.</summary>
    public bool TryQuoted(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (!Take("\""u8)) return false;
        // The builder's texts are names a few dozen bytes long: a plain loop finds their end sooner than a
        // vectorised search sets itself up; a longer text is left to the search.
        var rest = _json[_at..];
        var length = 0;
        while (length < rest.Length && length < ScannedBytes && IsPlain(rest[length])) length++;
        if (length == ScannedBytes)
        {
            var further = rest[length..].IndexOfAny(NotPlain);
            length = further < 0 ? -1 : length + further;
        }
        if (length < 0 || length == rest.Length || rest[length] != (byte)'"') return false;
        bytes = _json.Slice(_at, length);
        _at += length + 1;
        return true;
    }
}
