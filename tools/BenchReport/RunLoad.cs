using System.Globalization;

namespace BenchReport;

/// <summary>
/// The machine's load during a run: the bench program appends to "run-load.txt" in the results folder one
/// line when it starts and one when it ends ("start"/"end", the UTC time, then /proc/loadavg, then "cpu" and the
/// processor's first eight counters from /proc/stat, user to steal, from which the steal over the run is taken).
/// </summary>
public sealed record RunLoad(string? Start, string? End)
{
    public const string FileName = "run-load.txt";

    /// <summary>The samples around a report written at <paramref name="written"/>: the last start before it, the first end after it.</summary>
    public static RunLoad Around(string folder, DateTime written)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new RunLoad(null, null);
        var samples = File.ReadAllLines(path)
            .Select(static l => l.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries))
            .Where(static p => p.Length == 3 && DateTime.TryParse(p[1], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _))
            .Select(static p => (Tag: p[0], Time: DateTime.Parse(p[1], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal), Text: p[1] + " " + p[2]))
            .ToList();
        // Samples are stamped to the second, the report file to the tick: the end sample of the same second counts.
        written = new DateTime(written.Ticks - written.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        var start = samples.LastOrDefault(s => s.Tag == "start" && s.Time <= written);
        var end = samples.FirstOrDefault(s => s.Tag == "end" && s.Time >= written);
        return new RunLoad(start.Text, end.Text);
    }

    public override string ToString() => (Start, End) switch
    {
        (null, null) => "load average not recorded",
        _ => $"run {Field(Start, 0)} to {Field(End, 0)}, load average (1, 5, 15 min) {Loads(Start)} at its start and {Loads(End)} at its end"
             + (Steal() is { } steal ? $", CPU steal {steal.ToString("0.0", CultureInfo.InvariantCulture)} % over the run" : ""),
    };

    /// <summary>The share of processor time stolen between the two samples, in percent; null when either lacks the counters.</summary>
    public double? Steal()
    {
        if (Counters(Start) is not { } a || Counters(End) is not { } b) return null;
        long total = 0;
        for (var i = 0; i < 8; i++) total += b[i] - a[i];
        return total > 0 ? 100.0 * (b[7] - a[7]) / total : null;
    }

    private static long[]? Counters(string? sample)
    {
        var fields = sample?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var at = fields is null ? -1 : Array.IndexOf(fields, "cpu");
        if (fields is null || at < 0 || fields.Length < at + 9) return null;
        var counters = new long[8];
        for (var i = 0; i < 8; i++)
            if (!long.TryParse(fields[at + 1 + i], NumberStyles.None, CultureInfo.InvariantCulture, out counters[i])) return null;
        return counters;
    }

    private static string Field(string? sample, int i) => sample?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(i) ?? "?";

    private static string Loads(string? sample) => sample is null ? "?" : string.Join(" ", sample.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(3));
}
