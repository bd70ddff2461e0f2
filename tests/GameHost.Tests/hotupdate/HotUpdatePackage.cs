/*
 * Lays out the package files that the hot-update tests start from, under the host's
 * StreamingAssets folder.
 */
using BundleBuilder;

namespace GameHost.Tests.HotUpdate;

/// <summary>Writes a package's game.conf and file index, as the bundle builder does for a real package.</summary>
public static class HotUpdatePackage
{
    public static string StreamingFolder(HostFixture host) => Path.Combine(host.Package, "StreamingAssets");

    /// <summary>
    /// Names must be unique, since ToDictionary throws on a duplicate.
    /// </summary>
    public static void WriteGameConf(HostFixture host, params (string Name, string Value)[] values) =>
        GameConfWriter.Write(Path.Combine(StreamingFolder(host), "game.conf"), values.ToDictionary(v => v.Name, v => v.Value));

    public static void WriteFileIndex(HostFixture host, string version, params FileIndexRow[] rows) =>
        FileIndexWriter.Write(Path.Combine(StreamingFolder(host), "reslib"), version, rows);

    /// <summary>
    /// Without a url the row points at its own name; pass one to test a file stored under another
    /// name.
    /// </summary>
    public static FileIndexRow Row(string name, int location, string? url = null) => new("Art", name, 1, "md5", url ?? name, location);
}
