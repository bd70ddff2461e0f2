/*
 * Describes a film by running ffprobe and reading its JSON. Probe blocks until the tool ends,
 * takes size and rate from the first video stream, and has Rate turn ffprobe's fractions into
 * numbers. Missing members and malformed values are rethrown as FilmException, the type
 * FilmTools.Run also throws when the tool fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Film;

/// <summary>What ffprobe says of a film: picture size, frame rate, length and whether it has sound.</summary>
public sealed record FilmInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio)
{
    /// <summary>
    /// Rounded, as the product is seldom whole: 10 s at 30000/1001 is about 299.7, so 300.
    /// </summary>
    public long FrameCount => (long)Math.Round(Duration * FrameRate);

    /// <summary>Probes the file; throws <see cref="FilmException"/> when it is not a film ffprobe can read.</summary>
    public static FilmInfo Probe(string path)
    {
        var output = FilmTools.Run(FilmTools.Probe,
            ["-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration", "-of", "json", path]);
        try
        {
            using var json = JsonDocument.Parse(output);
            var streams = json.RootElement.GetProperty("streams").EnumerateArray().ToList();
            var video = streams.FirstOrDefault(s => s.GetProperty("codec_type").GetString() == "video");
            // JsonElement is a struct, so finding no video stream yields a default element of kind
            // Undefined, not null.
            if (video.ValueKind != JsonValueKind.Object) throw new FilmException($"{path} has no picture");
            var rate = Rate(video, "avg_frame_rate");
            // An average of "0/0" comes back from Rate as 0, so the other rate is tried before
            // giving up.
            if (rate <= 0) rate = Rate(video, "r_frame_rate");
            if (rate <= 0) throw new FilmException($"{path} has no frame rate");
            var duration = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
            var hasAudio = streams.Any(s => s.GetProperty("codec_type").GetString() == "audio");
            return new FilmInfo(video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), rate, duration, hasAudio);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            throw new FilmException($"{path}: ffprobe gave no usable description ({e.Message})");
        }
    }

    private static double Rate(JsonElement stream, string member)
    {
        if (!stream.TryGetProperty(member, out var value) || value.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        // "30000/1001" gives about 29.97; a zero denominator or malformed text gives 0, which
        // Probe treats as unknown.
        if (parts.Length != 2 || !double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) || !double.TryParse(parts[1], CultureInfo.InvariantCulture, out var d) || d == 0) return 0;
        return n / d;
    }
}
