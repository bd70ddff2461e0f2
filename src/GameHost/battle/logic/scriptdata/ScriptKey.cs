using System.Text;

/// <summary>
/// A string key of a script table, kept both as text and as null-terminated UTF-8 so that a read from the
/// script engine needs no conversion per call.
/// </summary>
public sealed class ScriptKey
{
    public ScriptKey(string text)
    {
        Text = text;
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        Utf8 = bytes;
    }

    public string Text { get; }

    /// <summary>The key's UTF-8 bytes followed by a zero byte.</summary>
    public byte[] Utf8 { get; }

    public override string ToString() => Text;
}
