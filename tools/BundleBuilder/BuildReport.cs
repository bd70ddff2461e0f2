namespace BundleBuilder;

/// <summary>What a build produced and what went wrong.</summary>
public sealed class BuildReport
{
    public List<BuiltFile> Files { get; } = new();

    /// <summary>Problems that kept a bundle (or the whole build) from being written.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Problems that did not stop the build (unknown dependencies, cycles).</summary>
    public List<string> Warnings { get; } = new();

    public bool Succeeded => Errors.Count == 0;
}
