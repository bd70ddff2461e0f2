namespace BundleBuilder;

/// <summary>A file the build wrote: its path relative to the output folder, digest and size.</summary>
public sealed record BuiltFile(string Path, string FullPath, string Sha1, long Size);
