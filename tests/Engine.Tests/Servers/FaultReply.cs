using System.Text;

namespace Engine.Tests.Servers;

/// <summary>What the fault server answers, and how it misbehaves.</summary>
public sealed record FaultReply
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public byte[] Body { get; init; } = [];
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
    /// <summary>Content-Length to announce instead of the body's own length.</summary>
    public long? DeclaredLength { get; init; }
    /// <summary>Close the connection after this many body bytes.</summary>
    public int? CutAfter { get; init; }
    public bool StallForever { get; init; }
    public int ChunkSize { get; init; } = 64 * 1024;
    public TimeSpan ChunkDelay { get; init; } = TimeSpan.Zero;

    public static FaultReply Text(string text, int status = 200, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(text) };

    public static FaultReply NotFound() => Text("not found", 404, "Not Found");

    /// <summary>A file answered like a normal server: ranges "bytes=N-" give 206 with the rest, unless ignored.</summary>
    public static FaultReply File(byte[] content, FaultRequest request, bool honourRange = true)
    {
        var range = request.Header("Range");
        if (!honourRange || range is null || !range.StartsWith("bytes=", StringComparison.Ordinal)) return new() { Body = content };
        var spec = range["bytes=".Length..].Split('-');
        var from = long.Parse(spec[0]);
        var to = spec.Length > 1 && spec[1].Length > 0 ? Math.Min(long.Parse(spec[1]), content.Length - 1) : content.Length - 1;
        if (from >= content.Length)
            return new() { Status = 416, Reason = "Range Not Satisfiable", Headers = [new("Content-Range", $"bytes */{content.Length}")] };
        return new()
        {
            Status = 206,
            Reason = "Partial Content",
            Body = content[(int)from..(int)(to + 1)],
            Headers = [new("Content-Range", $"bytes {from}-{to}/{content.Length}")],
        };
    }
}
