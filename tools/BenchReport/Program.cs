namespace BenchReport;

/// <summary>
/// Writes the figures of a benchmark run into bench/README.md: every section marked
/// <c>&lt;!-- results: ClassName --&gt;</c> … <c>&lt;!-- /results --&gt;</c> gets the table BenchmarkDotNet
/// exported for that class (its GitHub report), with the run's machine, job and load average.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: bench-report RESULTS_FOLDER README.md");
            return 2;
        }
        var (folder, readme) = (args[0], args[1]);
        if (!Directory.Exists(folder) || !File.Exists(readme))
        {
            Console.Error.WriteLine($"bench-report: {(Directory.Exists(folder) ? readme : folder)} does not exist");
            return 1;
        }
        var reports = Directory.GetFiles(folder, "*-report-github.md")
            .Select(path => (Report: GithubReport.Read(path), Load: RunLoad.Around(folder, File.GetLastWriteTimeUtc(path))))
            .ToDictionary(r => r.Report.ClassName);
        var (text, written, missing) = ReadmeSections.Fill(File.ReadAllText(readme), reports);
        File.WriteAllText(readme, text);
        foreach (var name in written) Console.WriteLine("written: " + name);
        foreach (var name in missing) Console.WriteLine("no results in this run, left as it was: " + name);
        return 0;
    }
}
