/*
 * Command line of the bundle builder, with two modes: a leading --game-conf writes the
 * configuration database, anything else builds a bundle tree. Main parses the options, runs
 * BundleTreeBuilder, prints its report and, only if it succeeded, writes the optional file index.
 * The exit code is 0 on success, 1 when reading, building or writing failed and 2 for a wrong
 * command line.
 */
namespace BundleBuilder;

/// <summary>
/// bundle-builder SOURCE OUTPUT [--manifest NAME] [--version TEXT | --version-of-game-conf FILE.json] [--location N] [--file-index FILE [--index-prefix P] [--no-index-manifest]],
/// or bundle-builder --game-conf SOURCE.json OUTPUT
/// </summary>
public static class Program
{
    private const string UsageLine =
        "usage: bundle-builder SOURCE OUTPUT [--manifest NAME] [--version TEXT | --version-of-game-conf FILE.json] [--location N] [--file-index FILE [--index-prefix PREFIX] [--no-index-manifest]]\n" +
        "       bundle-builder --game-conf SOURCE.json OUTPUT";

    public static int Main(string[] args)
    {
        // Recognised only as the first argument; further on it would be refused as an unknown
        // option.
        if (args.Length > 0 && args[0] == "--game-conf") return WriteGameConf(args);
        var positional = new List<string>();
        string manifest = "android", version = "1.0.0";
        string? fileIndex = null;
        var indexPrefix = "Art/";
        var indexManifest = true;
        var location = 0;
        for (var i = 0; i < args.Length; i++)
        {
            // Each option with a value checks that one follows and advances i past it. Without one
            // the guard fails and the argument falls to the default case, so a trailing
            // "--manifest" is reported as an unknown option, and so is "--location" before a text
            // that is not an integer.
            switch (args[i])
            {
                case "--manifest" when i + 1 < args.Length:
                    manifest = args[++i];
                    break;
                case "--version" when i + 1 < args.Length:
                    version = args[++i];
                    break;
                // Shares its variable with --version, so whichever comes last on the command line
                // wins. On failure ReadBuildNumber has already printed the reason, hence the bare
                // return without the usage text.
                case "--version-of-game-conf" when i + 1 < args.Length:
                    // A package's first content version is its build number.
                    if (ReadBuildNumber(args[++i]) is not { } build) return 1;
                    version = build;
                    break;
                case "--file-index" when i + 1 < args.Length:
                    fileIndex = args[++i];
                    break;
                case "--index-prefix" when i + 1 < args.Length:
                    indexPrefix = args[++i];
                    break;
                case "--no-index-manifest":
                    indexManifest = false;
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
        // Some bundles may have been written despite errors; stopping here keeps an incomplete
        // build out of the file index.
        if (!report.Succeeded) return 1;
        if (fileIndex is null) return 0;
        try
        {
            // Comparing the path with the manifest name singles out the manifest bundle, because
            // the build refuses a source bundle of that name.
            var indexed = indexManifest ? report.Files : report.Files.Where(f => f.Path != manifest);
            // RowsOf is lazy: each file is read back and hashed while Write enumerates the rows
            // inside its transaction, so read errors surface here, within the try. The location is
            // InPackage whatever --location says; that option reaches only the version manifest.
            FileIndexWriter.Write(fileIndex, version, FileIndexWriter.RowsOf(indexed, indexPrefix, FileIndexWriter.InPackage));
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("bundle-builder: error: the file index cannot be written: " + e.Message);
            return 1;
        }
        Console.WriteLine($"bundle-builder: {report.Files.Count} files indexed under '{indexPrefix}' as version {version} in {Path.GetFullPath(fileIndex)}");
        return 0;
    }

    /// <summary>
    /// Returns null after printing the reason, whether the file is unreadable, is not an object of
    /// texts or lacks the key.
    /// </summary>
    private static string? ReadBuildNumber(string gameConfSource)
    {
        try
        {
            if (GameConfWriter.ReadSource(gameConfSource).TryGetValue("APP_BUILD_NUM", out var build)) return build;
            Console.Error.WriteLine($"bundle-builder: error: {gameConfSource} has no APP_BUILD_NUM");
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bundle-builder: error: {gameConfSource} cannot be read: {e.Message}");
        }
        return null;
    }

    private static int WriteGameConf(string[] args)
    {
        if (args.Length != 3) return Usage("--game-conf takes a source file and an output file");
        try
        {
            // The source is parsed before Write is entered, so a bad source fails before the
            // existing output is deleted.
            GameConfWriter.Write(args[2], GameConfWriter.ReadSource(args[1]));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("bundle-builder: error: game.conf cannot be written: " + e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Returns the exit code so that callers can print the problem and leave in one statement.
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"bundle-builder: {problem}");
        Console.Error.WriteLine(UsageLine);
        return 2;
    }
}
