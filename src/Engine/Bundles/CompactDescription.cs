using System.Text;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// Reads a description as the builder writes it (<see cref="BundleDescription.ToJson"/>), which every open of a
/// built bundle meets; anything else gives null and goes to the general reader.
/// </summary>
internal static class CompactDescription
{
    // The kinds as the builder writes them; another spelling goes to the general reader.
    private static readonly (byte[] Text, AssetKind Kind)[] Kinds =
        Enum.GetValues<AssetKind>().Select(k => (Encoding.ASCII.GetBytes(k.ToString().ToLowerInvariant()), k)).ToArray();

    public static BundleDescription? TryRead(ReadOnlySpan<byte> bytes)
    {
        var json = new CompactJson(bytes);
        if (!json.Take("{\"name\":"u8) || !json.TryText(out var name) || !json.Take(",\"dependencies\":["u8)) return null;
        // The lists are read into arrays of their exact length: no text holds a quote, so the member names that
        // open every asset (and the quotes around the dependencies) count them.
        var assetsStart = bytes.IndexOf("],\"assets\":["u8);
        if (assetsStart < 0) return null;
        var dependencyCount = bytes[..assetsStart].Count((byte)'"') / 2 - 3;
        if (dependencyCount < 0) return null;
        var dependencies = new string[dependencyCount];
        var at = 0;
        if (!json.Take("]"u8))
        {
            do
            {
                if (at == dependencies.Length || !json.TryText(out var dependency)) return null;
                dependencies[at++] = dependency;
            } while (json.Take(","u8));
            if (!json.Take("]"u8)) return null;
        }
        if (at != dependencies.Length || !json.Take(",\"assets\":["u8)) return null;
        var assets = new BundleAssetEntry[bytes[assetsStart..].Count("{\"name\":"u8)];
        at = 0;
        if (!json.Take("]"u8))
        {
            do
            {
                if (at == assets.Length || !json.Take("{\"name\":"u8) || !json.TryText(out var assetName) || !json.Take(",\"kind\":"u8)
                    || !TryKind(ref json, out var kind) || !json.Take(",\"entry\":"u8) || !json.TryText(out var entry)
                    || !json.Take("}"u8)) return null;
                assets[at++] = new BundleAssetEntry(assetName, kind, entry);
            } while (json.Take(","u8));
            if (!json.Take("]"u8)) return null;
        }
        return at == assets.Length && json.Take("}"u8) && json.AtEnd ? new BundleDescription(name, dependencies, assets) : null;
    }

    private static bool TryKind(ref CompactJson json, out AssetKind kind)
    {
        kind = default;
        if (!json.TryQuoted(out var bytes)) return false;
        foreach (var (text, value) in Kinds)
            if (bytes.SequenceEqual(text))
            {
                kind = value;
                return true;
            }
        return false;
    }
}
