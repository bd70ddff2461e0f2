namespace BundleBuilder;

/// <summary>One file of a file-index version: its logical name, where it lies below "release/", and where that is.</summary>
public sealed record FileIndexRow(string Module, string FileName, long Size, string Md5, string Url, int Location);
