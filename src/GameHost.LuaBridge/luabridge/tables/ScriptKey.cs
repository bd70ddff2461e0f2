using System.Text;

namespace GameHost.LuaBridge.Tables;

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

    /// <summary>
    /// The state and registry reference of this key's interned script string (set by the first push in a state),
    /// one object so that a state on another thread never reads one state's reference with another's owner.
    /// </summary>
    internal Interned? InState { get; set; }

    internal sealed record Interned(object State, int Ref);

    public override string ToString() => Text;
}
