namespace BundleBuilder;

/// <summary>bundle-builder SOURCE OUTPUT [--manifest NAME] [--version TEXT] [--location N]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var positional = new List<string>();
        string manifest = "android", version = "1.0.0";
        var location = 0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--manifest" when i + 1 < args.Length:
                    manifest = args[++i];
                    break;
                case "--version" when i + 1 < args.Length:
                    version = args[++i];
                    break;
                case "--location" when i + 1 < args.Length && int.TryParse(args[i + 1], out var l):
                    location = l;
                    i++;
                    break;
                default:
                    if (args[i].StartsWith("--")) return Usage($"unknown option '{args[i]}'");
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2) return Usage("expected a source folder and an output folder");

        var report = BundleTreeBuilder.Build(new BuildOptions
        {
            SourceFolder = positional[0],
            OutputFolder = positional[1],
            ManifestName = manifest,
            Version = version,
            Location = location,
        });
        foreach (var w in report.Warnings) Console.Error.WriteLine("bundle-builder: warning: " + w);
        foreach (var e in report.Errors) Console.Error.WriteLine("bundle-builder: error: " + e);
        Console.WriteLine($"bundle-builder: {report.Files.Count} files written to {Path.GetFullPath(positional[1])}");
        return report.Succeeded ? 0 : 1;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"bundle-builder: {problem}");
        Console.Error.WriteLine("usage: bundle-builder SOURCE OUTPUT [--manifest NAME] [--version TEXT] [--location N]");
        return 2;
    }
}
