/*
 * Turns a directory tree into the list of bundles to build. Scan checks the root and starts Walk,
 * which recurses through grouping folders and hands each bundle folder to ReadBundle. ReadBundle
 * settles the name, the dependencies and the files, or adds an error to the report and returns
 * null, so one bad bundle drops out while the rest are still read. The returned list can therefore
 * be partial, and the report's errors tell whether it is.
 */
using System.Text.Json;
using Engine;

namespace BundleBuilder;

/// <summary>
/// Finds the bundles of a source tree. A bundle is a folder holding a <c>bundle.json</c>
/// (<c>{"name", "dependencies", "assets"}</c>, every member optional: the name defaults to the folder's path
/// in the tree, the assets to every file of the folder) or a folder whose name has an extension such as
/// "hero.asb", named by its path. Other folders only group bundles. Files starting with "." are ignored.
/// </summary>
public static class SourceTreeScanner
{
    public const string SourceDescriptionName = "bundle.json";

    public static List<BundleSource> Scan(string sourceFolder, BuildReport report)
    {
        var root = Path.GetFullPath(sourceFolder);
        var found = new List<BundleSource>();
        if (!Directory.Exists(root))
        {
            report.Errors.Add($"source folder '{root}' does not exist");
            return found;
        }
        Walk(root, root, found, report);
        return found;
    }

    /// <summary>
    /// Only subfolders are tested, so a description or loose files directly in the root are passed
    /// over. A bundle folder is not searched for further bundles; what lies below it belongs to it.
    /// </summary>
    private static void Walk(string root, string folder, List<BundleSource> found, BuildReport report)
    {
        foreach (var sub in Sorted(Directory.GetDirectories(folder)))
        {
            if (Path.GetFileName(sub).StartsWith('.')) continue;
            var description = Path.Combine(sub, SourceDescriptionName);
            // "hero.asb" has the extension ".asb" and counts even without a description; "main"
            // has none and is a group unless it holds one.
            if (File.Exists(description) || Path.GetExtension(sub).Length > 1)
            {
                var source = ReadBundle(root, sub, File.Exists(description) ? description : null, report);
                if (source is not null) found.Add(source);
            }
            else
            {
                Walk(root, sub, found, report);
            }
        }
    }

    private static BundleSource? ReadBundle(string root, string folder, string? descriptionPath, BuildReport report)
    {
        var name = RelativeName(root, folder);
        var dependencies = new List<string>();
        // Null means no list was given and the folder is searched; an empty list stays a bundle
        // without assets.
        List<string>? listed = null;
        if (descriptionPath is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(descriptionPath), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                var json = doc.RootElement;
                // A JSON null keeps the folder's path as the name; a number makes GetString throw
                // InvalidOperationException, reported below like malformed JSON.
                if (json.TryGetProperty("name", out var n)) name = n.GetString() ?? name;
                if (json.TryGetProperty("dependencies", out var deps))
                    foreach (var d in deps.EnumerateArray()) dependencies.Add(d.GetString() ?? throw new InvalidOperationException("a dependency is null"));
                if (json.TryGetProperty("assets", out var assets))
                {
                    listed = new List<string>();
                    foreach (var a in assets.EnumerateArray()) listed.Add(a.GetString() ?? throw new InvalidOperationException("an asset is null"));
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
            {
                report.Errors.Add($"{descriptionPath}: {e.Message}");
                return null;
            }
        }
        if (!IsValidName(name))
        {
            report.Errors.Add($"{folder}: '{name}' is not a valid bundle name");
            return null;
        }

        var files = new List<BundleSourceAsset>();
        if (listed is null)
        {
            foreach (var file in Sorted(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)))
            {
                var relative = RelativeName(folder, file);
                // Each segment is tested, so "a/.cache/x.png" is dropped too. Only the description
                // at the top is skipped; a "sub/bundle.json" is taken as an asset.
                if (relative == SourceDescriptionName || relative.Split('/').Any(static p => p.StartsWith('.'))) continue;
                files.Add(new BundleSourceAsset(relative, file));
            }
        }
        else
        {
            foreach (var asset in listed)
            {
                // Listed assets keep the list's order and skip the dot-file filter; one entry that
                // fails rejects the whole bundle.
                var file = AppPaths.ResolveInside(folder, asset);
                if (file is null || !File.Exists(file))
                {
                    report.Errors.Add($"{descriptionPath}: asset '{asset}' is not a file inside the bundle folder");
                    return null;
                }
                files.Add(new BundleSourceAsset(RelativeName(folder, file), file));
            }
        }
        return new BundleSource(name, folder, dependencies, files);
    }

    /// <summary>
    /// Empty segments are refused along with "." and "..": "a//b" splits into "a", "" and "b" and
    /// fails, while "main/hero.asb" passes.
    /// </summary>
    public static bool IsValidName(string name) =>
        name.Length > 0 && !name.StartsWith('/') && !name.EndsWith('/') && !name.Contains('\\') &&
        name.Split('/').All(static p => p.Length > 0 && p != "." && p != "..");

    private static string RelativeName(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// The file system promises no order, so ordinal sorting makes scans repeatable whatever the
    /// culture.
    /// </summary>
    private static IEnumerable<string> Sorted(string[] paths) => paths.OrderBy(static p => p, StringComparer.Ordinal);
}
