using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>What the commands that measure in fresh processes share: this program run again, the median, the load.</summary>
public static class ChildRun
{
    /// <summary>
    /// Runs this program again with <paramref name="args"/> (through dotnet when it runs so, directly when it was
    /// published as its own executable) and returns the values of its output line that starts with
    /// <paramref name="tag"/> and a space; null, with the output on the error stream, when it failed.
    /// </summary>
    public static double[]? Values(string tag, params string[] args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(tag + " ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"'{string.Join(' ', args)}' failed (exit {p.ExitCode}):\n{output}");
            return null;
        }
        return line.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The line a child prints for <see cref="Values"/>.</summary>
    public static string Line(string tag, IEnumerable<double> values) =>
        tag + " " + string.Join(' ', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    public static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
}
