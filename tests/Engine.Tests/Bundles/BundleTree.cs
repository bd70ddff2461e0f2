/*
 * Writes bundle sources under a root folder and runs the real builder over them. Add fills Source
 * and returns the tree, so calls can be chained; Build then turns Source into Output and fails the
 * test if the builder reports failure. Dispose deletes the root with everything in it.
 */
using Xunit;
using System.Text;
using System.Text.Json;
using BundleBuilder;

namespace Engine.Tests.Bundles;

/// <summary>A bundle source tree in a temporary folder, built with the real builder.</summary>
public sealed class BundleTree : IDisposable
{
    public BundleTree(string? root = null)
    {
        // A root passed in is deleted by Dispose as well; the GUID keeps trees of different tests
        // apart.
        Root = root ?? Path.Combine(Path.GetTempPath(), "bundle-tree-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "src");
        Output = Path.Combine(Root, "out");
        Directory.CreateDirectory(Source);
    }

    public string Root { get; }
    public string Source { get; }
    public string Output { get; }

    /// <summary>Adds a bundle folder with a bundle.json naming it and its dependencies; files are name/content pairs.</summary>
    public BundleTree Add(string name, string[] dependencies, params (string File, object Content)[] files)
    {
        // Keeps the folder flat: main/hero becomes main_hero_src, while bundle.json keeps the name
        // with its slash.
        var folder = Path.Combine(Source, name.Replace('/', '_') + "_src");
        Directory.CreateDirectory(folder);
        // The JSON keys come from the parameter names, so renaming a parameter changes the file.
        File.WriteAllText(Path.Combine(folder, "bundle.json"), JsonSerializer.Serialize(new { name, dependencies }));
        foreach (var (file, content) in files) Write(Path.Combine(folder, file), content);
        return this;
    }

    public static void Write(string path, object content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (content)
        {
            case byte[] bytes:
                File.WriteAllBytes(path, bytes);
                break;
            case string text:
                File.WriteAllText(path, text, new UTF8Encoding(false));
                break;
            default:
                File.WriteAllText(path, JsonSerializer.Serialize(content));
                break;
        }
    }

    public BuildReport Build(string manifest = "android", string version = "1.0.0", string? output = null)
    {
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = Source, OutputFolder = output ?? Output, ManifestName = manifest, Version = version });
        // The builder's errors become the assertion message.
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        return report;
    }

    /// <summary>
    /// Looks under Output, even after a Build given another folder.
    /// </summary>
    public string PathOf(string name) => Path.Combine(Output, name.Replace('/', Path.DirectorySeparatorChar));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
