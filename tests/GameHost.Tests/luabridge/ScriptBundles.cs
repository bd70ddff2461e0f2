using BundleBuilder;

namespace GameHost.Tests.LuaBridge;

/// <summary>Builds the sample script bundles (samples/scripts) with the bundle builder into a folder.</summary>
internal static class ScriptBundles
{
    public static string SamplesSource
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "scripts");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("samples/scripts was not found above the test folder");
        }
    }

    /// <summary>Builds into output; returns the bundle paths of its Version.json.</summary>
    public static IReadOnlyList<string> Build(string output, string? source = null)
    {
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = source ?? SamplesSource, OutputFolder = output, ManifestName = "scripts" });
        Assert.True(report.Succeeded, string.Join("; ", report.Errors));
        return report.Files.Select(f => f.Path).ToList();
    }
}
