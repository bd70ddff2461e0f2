/*
 * Refills the marked README sections from benchmark reports: Fill matches each section, looks up
 * its name and rebuilds the body from the report's machine line, load and table rows. The markers
 * are written back around the new body, so the next run finds the section again.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace BenchReport;

/// <summary>The marked result sections of the README and their filling.</summary>
public static partial class ReadmeSections
{
    /// <summary>
    /// The lazy body stops at the nearest closing marker, so neighbouring sections stay separate;
    /// Singleline lets it span lines.
    /// </summary>
    [GeneratedRegex(@"<!-- results: (?<name>[A-Za-z0-9_]+) -->\n(?<body>.*?)<!-- /results -->", RegexOptions.Singleline)]
    private static partial Regex Section();

    /// <summary>Replaces the body of every section whose class has a report; the others stay as they are.</summary>
    public static (string Text, List<string> Written, List<string> Missing) Fill(string readme, IReadOnlyDictionary<string, (GithubReport Report, RunLoad Load)> reports)
    {
        var written = new List<string>();
        var missing = new List<string>();
        // The pattern needs a bare \n after the opening marker, so CRLF is normalised first, and
        // the returned text has LF endings even where nothing matched.
        var text = Section().Replace(readme.Replace("\r\n", "\n"), m =>
        {
            var name = m.Groups["name"].Value;
            if (!reports.TryGetValue(name, out var found))
            {
                missing.Add(name);
                return m.Value;
            }
            written.Add(name);
            var (report, load) = found;
            var body = new StringBuilder();
            body.Append("Figures of the last run (written by tools/BenchReport from BenchmarkDotNet's export): ")
                .Append(report.Machine()).Append("; ").Append(load).Append(".\n\n");
            foreach (var row in report.Table) body.Append(row).Append('\n');
            return $"<!-- results: {name} -->\n{body}<!-- /results -->";
        });
        return (text, written, missing);
    }
}
