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

    /// <summary>A quoted plain text, as its bytes.</summary>
    public bool TryQuoted(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (!Take("\""u8)) return false;
        // Up to the first quote, then the text checked whole: three vectorised passes over a few dozen bytes cost less
        // than a test of every byte (the builder's texts are names; a text with an escape ends at its escaped quote
        // or holds a backslash, and goes to the general reader either way).
        var rest = _json[_at..];
        var length = rest.IndexOf((byte)'"');
        if (length < 0) return false;
        var text = rest[..length];
        if (text.IndexOfAnyExceptInRange((byte)0x20, (byte)0x7E) >= 0 || text.Contains((byte)'\\')) return false;
        bytes = text;
        _at += length + 1;
        return true;
    }
}
