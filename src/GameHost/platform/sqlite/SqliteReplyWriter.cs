using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameHost.Platform;

/// <summary>
/// Builds the one-shot execute's JSON reply, <c>{"content": [texts], "status": code, "msg": "ok" or the error}</c>,
/// and writes it into the caller's buffer whole or not at all. Reused from call to call.
/// </summary>
internal sealed class SqliteReplyWriter
{
    public const string Ok = "ok";

    private static readonly JsonWriterOptions Options = new()
    {
        // Japanese texts stay as they are: the reply must fit a small buffer, and escapes would triple them.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ArrayBufferWriter<byte> _bytes = new(4096);
    private readonly Utf8JsonWriter _json;

    public SqliteReplyWriter() => _json = new Utf8JsonWriter(_bytes, Options);

    /// <summary>Bytes of content written so far, to stop reading rows once the reply cannot fit anyway.</summary>
    public long Length => _json.BytesCommitted + _json.BytesPending;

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
    public bool End(int status, string msg, byte[]? buffer, ref int size)
    {
        _json.WriteEndArray();
        _json.WriteNumber("status", status);
        _json.WriteString("msg", msg);
        _json.WriteEndObject();
        _json.Flush();
        return NativeBuffer.TryWrite(_bytes.WrittenSpan, buffer, ref size);
    }

    /// <summary>A reply with no content, for failures.</summary>
    public bool Error(int status, string msg, byte[]? buffer, ref int size)
    {
        Begin();
        return End(status, msg, buffer, ref size);
    }
}
