using System.Buffers.Binary;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>The chunks of a binary glTF file: its JSON and the binary chunk its first buffer refers to.</summary>
public static class GlbChunks
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinaryChunk = 0x004E4942;
    private const int HeaderLength = 12;
    private const int ChunkHeaderLength = 8;

    /// <summary>The JSON chunk and the binary chunk (null when the file has none); throws <see cref="AssetFormatException"/> on a damaged layout.</summary>
    public static (ArraySegment<byte> Json, ArraySegment<byte>? Binary) Split(byte[] file)
    {
        var json = Chunk(file, HeaderLength);
        if (json.Type != JsonChunk) throw new AssetFormatException("not a readable glTF model: the binary file does not start with its JSON chunk");
        var next = json.Data.Offset + json.Data.Count;
        // Chunks are 4-byte aligned; a writer that pads the JSON leaves the binary chunk after the padding.
        next = Math.Min(file.Length, next + 3 & ~3);
        if (file.Length - next < ChunkHeaderLength) return (json.Data, (ArraySegment<byte>?)null);
        var binary = Chunk(file, next);
        return (json.Data, binary.Type == BinaryChunk ? binary.Data : (ArraySegment<byte>?)null);
    }

    private static (uint Type, ArraySegment<byte> Data) Chunk(byte[] file, int at)
    {
        if (file.Length - at < ChunkHeaderLength || at == HeaderLength && BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic)
            throw new AssetFormatException("not a readable glTF model: the binary file does not start with its JSON chunk");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
        var type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        var start = at + ChunkHeaderLength;
        if (length > file.Length - start)
            throw new AssetFormatException($"not a readable glTF model: its {(type == JsonChunk ? "JSON" : "binary")} chunk of {length} bytes runs past the end");
        return (type, new ArraySegment<byte>(file, start, (int)length));
    }

    /// <summary>
    /// The JSON with <paramref name="file"/> as the uri of its first buffer, which in a binary file has none and is
    /// the binary chunk; unchanged when there is no buffer or the first has a uri of its own.
    /// </summary>
    public static byte[] WithFirstBufferAt(ArraySegment<byte> json, string file)
    {
        var at = FirstBufferStart(json);
        if (at < 0) return json.ToArray();
        var insert = JsonSerializer.SerializeToUtf8Bytes(file);
        var spliced = new byte[json.Count + insert.Length + 7];
        var s = json.AsSpan();
        s[..(at + 1)].CopyTo(spliced);
        var o = at + 1;
        "\"uri\":"u8.CopyTo(spliced.AsSpan(o));
        o += 6;
        insert.CopyTo(spliced, o);
        o += insert.Length;
        spliced[o++] = (byte)',';
        s[(at + 1)..].CopyTo(spliced.AsSpan(o));
        return spliced;
    }

    /// <summary>Where the first buffer's object starts in the JSON, or -1 when there is none or it has a uri.</summary>
    private static int FirstBufferStart(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return -1;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var buffers = reader.ValueTextEquals("buffers"u8);
            if (!reader.Read()) return -1;
            if (!buffers)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.StartArray || !reader.Read() || reader.TokenType != JsonTokenType.StartObject) return -1;
            var start = (int)reader.TokenStartIndex;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("uri"u8)) return -1;
                reader.Read();
                reader.Skip();
            }
            return start;
        }
        return -1;
    }
}
