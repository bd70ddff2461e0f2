using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameHost.Framework.Platform.Sqlite;

/// <summary>
/// Builds the one-shot execute's JSON reply, <c>{"content": [texts], "status": code, "msg": "ok" or the error}</c>,
/// and writes it into the caller's buffer whole or not at all. Reused from call to call.
/// </summary>
internal sealed class SqliteReplyWriter
{
    public const string Ok = "ok";

    /// <summary>The largest reply built; a query whose values would pass it answers an error instead.</summary>
    public const int MaxReplyBytes = 32 << 20;

    private static readonly JsonWriterOptions Options = new()
    {
        // Japanese texts stay as they are: the reply must fit a small buffer, and escapes would triple them.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ArrayBufferWriter<byte> _bytes = new(4096);
    private readonly Utf8JsonWriter _json;

    public SqliteReplyWriter() => _json = new Utf8JsonWriter(_bytes, Options);

    /// <summary>Bytes of the reply written so far.</summary>
    public int Length => (int)(_json.BytesCommitted + _json.BytesPending);

    /// <summary>The finished reply (after <see cref="End"/>).</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.WrittenSpan;

    public void Begin()
    {
        _bytes.ResetWrittenCount();
        _json.Reset(_bytes);
        _json.WriteStartObject();
        _json.WriteStartArray("content");
    }

    public void Add(string? text)
    {
        if (text is null) _json.WriteNullValue();
        else _json.WriteStringValue(text);
    }

    /// <summary>Closes the reply and writes it; false (size 0) when it does not fit the buffer.</summary>
    public bool End(int status, string msg, byte[]? buffer, ref int size, long needed = 0)
    {
        _json.WriteEndArray();
        _json.WriteNumber("status", status);
        _json.WriteString("msg", msg);
        if (needed > 0) _json.WriteNumber("needed", needed);
        _json.WriteEndObject();
        _json.Flush();
        return NativeBuffer.TryWrite(_bytes.WrittenSpan, buffer, ref size);
    }

    /// <summary>A reply with no content, for failures; <c>needed</c>, when given, is the size a retry must offer.</summary>
    public bool Error(int status, string msg, byte[]? buffer, ref int size, long needed = 0)
    {
        Begin();
        return End(status, msg, buffer, ref size, needed);
    }
}
