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
    // Printable ASCII but the backslash: all the builder's compact form holds, its literals and its texts alike.
    private static readonly SearchValues<byte> Plain = SearchValues.Create(
        Enumerable.Range(0x20, 0x7F - 0x20).Where(b => b != '\\').Select(b => (byte)b).ToArray());

    private readonly ReadOnlySpan<byte> _json;
    private int _at;

    private CompactJson(ReadOnlySpan<byte> json) => _json = json;

    /// <summary>
    /// A cursor at the start of <paramref name="json"/> when every byte is plain; false otherwise. Each literal the
    /// reader takes is plain and each text must be, so a document with any other byte could not be read this way
    /// anyhow: one pass over the whole of it stands for a check of every text.
    /// </summary>
    public static bool TryStart(ReadOnlySpan<byte> json, out CompactJson cursor)
    {
        cursor = new CompactJson(json);
        return !json.ContainsAnyExcept(Plain);
    }

    public readonly bool AtEnd => _at == _json.Length;

    /// <summary>Where the cursor stands, from the document's start.</summary>
    public readonly int At => _at;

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

    /// <summary>A quoted text of one to eight bytes, packed into a number (the first byte lowest), found byte by byte.</summary>
    public bool TryPacked(out ulong packed)
    {
        packed = 0;
        var rest = _json[_at..];
        if (rest.Length < 3 || rest[0] != '"') return false;
        for (var i = 1; i < rest.Length; i++)
        {
            if (rest[i] == '"')
            {
                if (i == 1) return false;
                _at += i + 1;
                return true;
            }
            // A ninth byte: too long to pack.
            if (i > sizeof(ulong)) break;
            packed |= (ulong)rest[i] << (8 * (i - 1));
        }
        packed = 0;
        return false;
    }

    /// <summary>A quoted text, as its bytes (plain, as the whole document is).</summary>
    public bool TryQuoted(out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (!Take("\""u8)) return false;
        // Up to the first quote: with no backslash anywhere, no quote is escaped.
        var rest = _json[_at..];
        var length = rest.IndexOf((byte)'"');
        if (length < 0) return false;
        bytes = rest[..length];
        _at += length + 1;
        return true;
    }
}
