using System.IO.Compression;
using Engine.Assets;
using Engine.Bundles;

namespace BundleBuilder;

/// <summary>
/// Writes bundle archives. Entries go in a fixed order (the description first, then the assets by name)
/// with one fixed timestamp, so the same sources always give the same bytes.
/// </summary>
public static class BundleWriter
{
    /// <summary>The timestamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private const string AssetFolder = "assets/";

    /// <summary>The archive of a bundle with the given assets (name to bytes).</summary>
    public static byte[] Write(string name, IReadOnlyList<string> dependencies, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var ordered = assets.OrderBy(static a => a.Key, StringComparer.Ordinal).ToList();
        var entries = ordered.Select(static a => new BundleAssetEntry(a.Key, AssetNaming.KindOf(a.Key), AssetFolder + a.Key)).ToList();
        var description = new BundleDescription(name, dependencies, entries);
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The description is read on every open: stored, so opening does not inflate it.
            Add(archive, BundleDescription.EntryName, description.ToJson(), CompressionLevel.NoCompression);
            for (var i = 0; i < ordered.Count; i++)
                Add(archive, entries[i].Entry, ordered[i].Value, LevelFor(entries[i].Kind));
        }
        return stream.ToArray();
    }

    // Images and audio are compressed already; deflating them again costs time and gains nothing. The manifest is
    // read at every launch: stored, so that reading it does not inflate it (a few bytes a bundle more on disk).
    private static CompressionLevel LevelFor(AssetKind kind) =>
        kind is AssetKind.Texture or AssetKind.Audio or AssetKind.Manifest ? CompressionLevel.NoCompression : CompressionLevel.Optimal;

    private static void Add(ZipArchive archive, string entryName, byte[] bytes, CompressionLevel level)
    {
        var entry = archive.CreateEntry(entryName, level);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
