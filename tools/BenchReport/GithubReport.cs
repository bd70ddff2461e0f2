namespace BenchReport;

/// <summary>What a BenchmarkDotNet GitHub report holds: the class, the environment lines and the result table.</summary>
public sealed record GithubReport(string ClassName, IReadOnlyList<string> Environment, IReadOnlyList<string> Table)
{
    /// <summary>Reads "Namespace.Class-report-github.md": the fenced environment block, then the table rows.</summary>
    public static GithubReport Read(string path)
    {
        var name = Path.GetFileName(path)[..^"-report-github.md".Length];
        var lines = File.ReadAllLines(path);
        var environment = new List<string>();
        var table = new List<string>();
        var inFence = false;
        foreach (var line in lines)
        {
            if (line.StartsWith("```", StringComparison.Ordinal))
            {
                inFence = !inFence;
                continue;
            }
            if (inFence)
            {
                if (line.Trim().Length > 0) environment.Add(line.Trim());
            }
            else if (line.StartsWith('|'))
            {
                table.Add(System.Net.WebUtility.HtmlDecode(line.TrimEnd()));
            }
        }
        return new GithubReport(name[(name.LastIndexOf('.') + 1)..], environment, table);
    }

    /// <summary>The machine and job in one line: the CPU and core count, the runtime, the job.</summary>
    public string Machine()
    {
        var cpu = Environment.FirstOrDefault(l => l.Contains("CPU", StringComparison.Ordinal) || l.Contains("cores", StringComparison.Ordinal));
        var version = Environment.FirstOrDefault(l => l.StartsWith("BenchmarkDotNet", StringComparison.Ordinal));
        var job = Environment.FirstOrDefault(l => l.StartsWith("Job=", StringComparison.Ordinal)) ?? Environment.FirstOrDefault(l => l.StartsWith("[Host]", StringComparison.Ordinal));
        return string.Join("; ", new[] { version, cpu, job }.Where(static x => !string.IsNullOrEmpty(x)));
    }
}
