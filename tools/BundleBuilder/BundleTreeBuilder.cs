/*
 * Turns a scanned source tree into bundle archives, a manifest bundle and a version manifest.
 * Build scans, rejects clashing names, warns about dependencies, then reads, checks and writes one
 * bundle after another. The order matters: the manifest bundle lists the bundles that were
 * written, and the version manifest is made from the digests and sizes of all of them. Problems
 * gather in the shared BuildReport, which the caller must check, because a bad asset drops its
 * bundle while the others are still written.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Assets;
using Engine.Bundles;

namespace BundleBuilder;

/// <summary>
/// Builds every bundle of a source tree into the output folder (each at its name's path), the manifest
/// bundle that lists them with their direct dependencies, and the version manifest of all of them.
/// </summary>
public static class BundleTreeBuilder
{
    public static BuildReport Build(BuildOptions options)
    {
        var report = new BuildReport();
        var sources = SourceTreeScanner.Scan(options.SourceFolder, report);
        var output = Path.GetFullPath(options.OutputFolder);
        Directory.CreateDirectory(output);

        // A name used twice makes the manifest ambiguous: nothing is written then.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Counted apart from report.Errors, which the scanner was also handed, so only name
        // clashes stop the build here. A source named like the manifest bundle clashes even if it
        // occurs once, because both would be written to the same path.
        var clashes = 0;
        foreach (var s in sources)
            if (!names.Add(s.Name) || s.Name == options.ManifestName)
            {
                report.Errors.Add($"{s.Folder}: bundle name '{s.Name}' is used twice");
                clashes++;
            }
        if (clashes > 0) return report;

        // Runs only after the clash check, because it builds a dictionary by name that throws on
        // duplicates.
        CheckDependencies(sources, names, report);
        var manifest = new List<KeyValuePair<string, string[]>>();
        // Ordinal order makes the manifest's entries independent of the order in which the scan
        // found the folders.
        foreach (var source in sources.OrderBy(static s => s.Name, StringComparer.Ordinal))
        {
            var assets = ReadAssets(source, report);
            // The reason is already in report.Errors; skipping here also keeps the bundle out of
            // the manifest and the version manifest.
            if (assets is null) continue;
            var bytes = BundleWriter.Write(source.Name, source.Dependencies, assets);
            report.Files.Add(WriteFile(output, source.Name, bytes));
            manifest.Add(new(source.Name, source.Dependencies.ToArray()));
        }

        var manifestAsset = new KeyValuePair<string, byte[]>(BundleManifest.FileName, new BundleManifest(manifest).ToJson());
        report.Files.Add(WriteFile(output, options.ManifestName, BundleWriter.Write(options.ManifestName, [], [manifestAsset])));

        // By now report.Files holds the written bundles and the manifest bundle, so both get
        // entries; the version manifest itself is not added to the report.
        var version = VersionManifestWriter.Write(report.Files, options.Location, options.Version);
        File.WriteAllBytes(Path.Combine(output, options.VersionFileName), version);
        return report;
    }

    /// <summary>SHA-1 of a file's bytes as 40 upper-case hexadecimal digits.</summary>
    public static string Sha1Of(byte[] bytes) => Convert.ToHexString(SHA1.HashData(bytes));

    /// <summary>
    /// Returns null at the first asset that cannot be read or fails its check, after adding one
    /// error; later assets of that bundle are then not examined.
    /// </summary>
    private static List<KeyValuePair<string, byte[]>>? ReadAssets(BundleSource source, BuildReport report)
    {
        var assets = new List<KeyValuePair<string, byte[]>>();
        foreach (var asset in source.Assets)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(asset.FilePath);
            }
            catch (IOException e)
            {
                report.Errors.Add($"{asset.FilePath}: {e.Message}");
                return null;
            }
            var kind = AssetNaming.KindOf(asset.Name);
            // The "or" joins the three kinds inside the pattern, so the JSON check runs for each
            // of them and for no other kind.
            if (kind is AssetKind.Template or AssetKind.Material or AssetKind.Manifest && !IsJson(bytes, out var problem))
            {
                report.Errors.Add($"{asset.FilePath}: not valid JSON: {problem}");
                return null;
            }
            // The game reads models without the library's validation walk: a model is checked here, once.
            if (kind is AssetKind.Model && !IsModel(asset.Name, bytes, out var fault))
            {
                report.Errors.Add($"{asset.FilePath}: not a valid glTF model: {fault}");
                return null;
            }
            assets.Add(new(asset.Name, bytes));
        }
        return assets;
    }

    private static bool IsModel(string name, byte[] bytes, out string problem)
    {
        try
        {
            ModelReader.Validate(AssetNaming.Extension(name), bytes);
            problem = string.Empty;
            return true;
        }
        catch (AssetFormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Only the syntax is checked, and leniently: comments and trailing commas pass. The parsed
    /// document is disposed at once and the original bytes go into the bundle.
    /// </summary>
    private static bool IsJson(byte[] bytes, out string problem)
    {
        try
        {
            using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void CheckDependencies(List<BundleSource> sources, HashSet<string> names, BuildReport report)
    {
        var byName = sources.ToDictionary(static s => s.Name, StringComparer.Ordinal);
        foreach (var s in sources)
            foreach (var d in s.Dependencies.Where(d => !names.Contains(d)))
                report.Warnings.Add($"bundle '{s.Name}' depends on '{d}', which the tree does not hold");
        // Cycles are legal in a manifest (loaders must cope); say so, since they are rarely meant.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        // Depth-first walk with a state per name: absent is unvisited, 1 is on the current path, 2
        // is finished. Meeting a 1 closes a cycle. With A needing B and B needing A, Visit(A)
        // marks A, Visit(B) finds A at 1 and warns about 'B' and 'A'; the later call for B returns
        // at once, so the cycle is reported once.
        foreach (var s in sources) Visit(s.Name);

        void Visit(string name)
        {
            // Dependencies outside the tree have no node to walk; they were warned about above.
            if (!byName.TryGetValue(name, out var source)) return;
            if (state.GetValueOrDefault(name) == 2) return;
            state[name] = 1;
            foreach (var d in source.Dependencies)
            {
                if (state.GetValueOrDefault(d) == 1) report.Warnings.Add($"dependency cycle through '{name}' and '{d}'");
                else Visit(d);
            }
            state[name] = 2;
        }
    }

    private static BuiltFile WriteFile(string output, string name, byte[] bytes)
    {
        // Bundle names may contain slashes, so "ui/main" becomes a file in a subfolder, which is
        // created first. The report keeps the slash form as its path.
        var path = Path.Combine(output, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new BuiltFile(name, path, Sha1Of(bytes), bytes.LongLength);
    }
}
