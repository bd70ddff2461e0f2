using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>
/// A version manifest, "Version.json": the files of one bundle set with their digests and sizes, and the set's
/// version text. Written without white space, members in the order declared here.
/// </summary>
public class VersionStat
{
    private static readonly JsonSerializerOptions Options = Engine.Storage.FrozenJsonOptions.Of(new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    });

    public List<AssetBundleHash> AssetBundleList { get; set; } = new();

    public string? Version { get; set; }

    /// <summary>One file of the set.</summary>
    public class AssetBundleHash
    {
        /// <summary>The path relative to the set's folder, also the logical bundle name.</summary>
        public string Path { get; set; } = string.Empty;

        /// <summary>40 upper-case hexadecimal digits, compared as exact text.</summary>
        public string Sha1 { get; set; } = string.Empty;

        public long Size { get; set; }

        /// <summary>0 in the package, 1 in the persistent folder, any other value: <see cref="Path"/> is the file's path.</summary>
        public int Location { get; set; }
    }

    /// <summary>The manifest in a file; null (with the warning "Version 损坏") when it is missing or does not parse.</summary>
    public static VersionStat? Load(string path)
    {
        var stat = Read(path);
        if (stat is null) Logger.LogWarning("Version 损坏");
        return stat;
    }

    /// <summary>The manifest in a file, or null when it is missing or does not parse; logs nothing, so that it may run on a worker.</summary>
    public static VersionStat? Read(string path)
    {
        try
        {
            return Load(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Parses UTF-8 bytes; a text that is not a manifest throws <see cref="JsonException"/>.</summary>
    public static VersionStat Load(byte[] bytes)
    {
        var stat = JsonSerializer.Deserialize<VersionStat>(bytes, Options) ?? throw new JsonException("the manifest is null");
        stat.AssetBundleList ??= new();
        if (stat.AssetBundleList.Any(e => e is null)) throw new JsonException("the manifest lists a null entry");
        // A null path or digest reads as empty: the path checks refuse the entry and no lookup meets a null key.
        foreach (var entry in stat.AssetBundleList)
        {
            entry.Path ??= string.Empty;
            entry.Sha1 ??= string.Empty;
        }
        return stat;
    }

    /// <summary>
    /// The version text as a number: without "-", "." and "_", read as an unsigned decimal; a missing version
    /// is 0. A text that is not such a number also counts as 0, with a warning.
    /// </summary>
    public static ulong GetVersionNumber(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        var digits = version.Replace("-", string.Empty).Replace(".", string.Empty).Replace("_", string.Empty);
        if (digits.Length == 0) return 0;
        if (ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return number;
        Logger.LogWarning($"version text '{version}' is not a number; it counts as 0");
        return 0;
    }

    public ulong VersionNumber => GetVersionNumber(Version);

    /// <summary>
    /// The sum of sizes for the progress display, held at <see cref="long.MaxValue"/>: a manifest's claimed sizes
    /// are not trusted to add up, and a negative one counts as nothing.
    /// </summary>
    public static long TotalSize(IEnumerable<AssetBundleHash> entries)
    {
        long total = 0;
        foreach (var entry in entries)
        {
            if (entry.Size <= 0) continue;
            total = entry.Size > long.MaxValue - total ? long.MaxValue : total + entry.Size;
        }
        return total;
    }

    /// <summary>The manifest's text; <see cref="ManifestWriter"/> writes it whole, through a side file and a rename.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Options);
}
