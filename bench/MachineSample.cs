using System.Globalization;

namespace Bench;

/// <summary>
/// The machine's state at one moment, to print beside a figure: the time (UTC), the load average and the
/// processor's cumulative time per state from <c>/proc/stat</c>, so that two samples give the share of time the
/// hypervisor stole over what ran between them.
/// </summary>
public sealed class MachineSample
{
    private readonly long[] _ticks;

    private MachineSample(DateTime utc, string load, long[] ticks)
    {
        Utc = utc;
        Load = load;
        _ticks = ticks;
    }

    public DateTime Utc { get; }

    /// <summary>The 1, 5 and 15 minute load averages, or "unknown".</summary>
    public string Load { get; }

    public static MachineSample Take()
    {
        var load = "unknown";
        var ticks = Array.Empty<long>();
        try
        {
            if (File.Exists("/proc/loadavg")) load = string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
            if (File.Exists("/proc/stat"))
            {
                // "cpu  user nice system idle iowait irq softirq steal guest guest_nice"; guest time is inside user.
                var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                ticks = fields.Skip(1).Take(8).Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // A figure without the machine's state is still a figure.
        }
        return new MachineSample(DateTime.UtcNow, load, ticks);
    }

    /// <summary>The eight cumulative counters (user to steal, in clock ticks) separated by spaces; empty when unknown.</summary>
    public string Ticks => string.Join(' ', _ticks);

    /// <summary>The percentage of processor time stolen between <paramref name="start"/> and this sample, or null.</summary>
    public double? StealSince(MachineSample start)
    {
        if (_ticks.Length < 8 || start._ticks.Length < 8) return null;
        long total = 0;
        for (var i = 0; i < 8; i++) total += _ticks[i] - start._ticks[i];
        return total > 0 ? 100.0 * (_ticks[7] - start._ticks[7]) / total : null;
    }

    /// <summary>One line: the run's start and end, the load at both and the steal over it.</summary>
    public static string Line(MachineSample start, MachineSample end)
    {
        var steal = end.StealSince(start) is { } s ? s.ToString("0.0", CultureInfo.InvariantCulture) + " %" : "unknown";
        return string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-ddTHH:mm:ssZ} to {1:yyyy-MM-ddTHH:mm:ssZ}, load average {2} at its start and {3} at its end, CPU steal {4} over it",
            start.Utc, end.Utc, start.Load, end.Load, steal);
    }
}
