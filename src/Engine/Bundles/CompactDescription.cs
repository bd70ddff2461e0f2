using System.Runtime.CompilerServices;
using System.Text;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// Reads a description as the builder writes it (<see cref="BundleDescription.ToJson"/>), which every open of a
/// built bundle meets; anything else gives null and goes to the general reader.
/// </summary>
internal static class CompactDescription
{
    // The kinds as the builder writes them, each packed into a number (every kind's text is at most eight letters);
    // another spelling goes to the general reader.
    private static readonly (ulong Text, AssetKind Kind)[] Kinds =
        Enum.GetValues<AssetKind>().Select(k => (Pack(Encoding.ASCII.GetBytes(k.ToString().ToLowerInvariant())), k)).ToArray();

    public static BundleDescription? TryRead(ReadOnlySpan<byte> bytes) => TryRead(bytes, null, out _);

    /// <summary>
    /// The description, each asset's entry looked up in <paramref name="archive"/> as the bytes it is written in
    /// (the directory's names are UTF-8, and a plain text is its own UTF-8): <paramref name="missing"/> is the first
    /// asset whose entry the archive lacks, -1 when none does or no archive is given.
    /// </summary>
    public static BundleDescription? TryRead(ReadOnlySpan<byte> bytes, InMemoryZip? archive, out int missing) =>
        TryRead(bytes, archive, entries: null, out missing);

    /// <summary>The same, adding where each asset's entry name stands in the bytes (start, length) to <paramref name="entries"/> when one is given.</summary>
    public static BundleDescription? TryRead(ReadOnlySpan<byte> bytes, InMemoryZip? archive, List<int>? entries, out int missing)
    {
        missing = -1;
        if (!CompactJson.TryStart(bytes, out var json) || !json.Take("{\"name\":"u8) || !json.TryText(out var name) || !json.Take(",\"dependencies\":["u8)) return null;
        // The lists are gathered on the stack and copied into arrays of their exact length (a longer list than the
        // room there goes on in a list of its own).
        var dependencies = new Gathered<string>();
        if (!json.Take("]"u8))
        {
            do
            {
                if (!json.TryText(out var dependency)) return null;
                dependencies.Add(dependency);
            } while (json.Take(","u8));
            if (!json.Take("]"u8)) return null;
        }
        if (!json.Take(",\"assets\":["u8)) return null;
        var assets = new Gathered<BundleAssetEntry>();
        var likely = archive?.AfterDescription ?? -1;
        if (!json.Take("]"u8))
        {
            do
            {
                if (!json.Take("{\"name\":"u8) || !json.TryQuoted(out var assetName) || !json.Take(",\"kind\":"u8)
                    || !TryKind(ref json, out var kind) || !json.Take(",\"entry\":"u8) || !json.TryQuoted(out var entry)
                    || !json.Take("}"u8)) return null;
                // The entry's closing quote and the brace stand after it.
                if (entries is not null)
                {
                    entries.Add(json.At - 2 - entry.Length);
                    entries.Add(entry.Length);
                }
                // The builder stores the description first and then each asset in this order.
                if (missing < 0 && archive is not null && !archive.Contains(entry, ref likely)) missing = assets.Count;
                var text = CompactJson.Widen(assetName);
                assets.Add(BundleAssetEntry.IsInFolder(entry, assetName)
                    ? BundleAssetEntry.InFolder(text, kind)
                    : new BundleAssetEntry(text, kind, CompactJson.Widen(entry)));
            } while (json.Take(","u8));
            if (!json.Take("]"u8)) return null;
        }
        if (!json.Take("}"u8) || !json.AtEnd) return null;
        string[] dependencyArray = dependencies.Count == 0 ? [] : new string[dependencies.Count];
        dependencies.CopyTo(dependencyArray);
        BundleAssetEntry[] assetArray = assets.Count == 0 ? [] : new BundleAssetEntry[assets.Count];
        assets.CopyTo(assetArray);
        return new BundleDescription(name, dependencyArray, assetArray);
    }

    /// <summary>A list's items, on the stack up to a built bundle's usual few, in a list of their own past that.</summary>
    private struct Gathered<T>
    {
        private Room<T> _room;
        private int _count;
        private List<T>? _more;

        public readonly int Count => _more?.Count ?? _count;

        public void Add(T item)
        {
            if (_more is not null) _more.Add(item);
            else if (_count < RoomLength) _room[_count++] = item;
            else
            {
                _more = new List<T>(_count * 2);
                for (var i = 0; i < _count; i++) _more.Add(_room[i]);
                _more.Add(item);
            }
        }

        /// <summary>
        /// Copies the items into <paramref name="into"/>, <see cref="Count"/> long. The caller makes the array: code shared
        /// by every reference type would look the array's type up at each one it made.
        /// </summary>
        public readonly void CopyTo(Span<T> into)
        {
            if (_more is not null) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_more).CopyTo(into);
            else ((ReadOnlySpan<T>)_room)[.._count].CopyTo(into);
        }
    }

    private const int RoomLength = 8;

    [InlineArray(RoomLength)]
    private struct Room<T>
    {
        private T _first;
    }

    private static bool TryKind(ref CompactJson json, out AssetKind kind)
    {
        kind = default;
        // A plain text holds no zero byte, so texts of different lengths pack differently.
        if (!json.TryPacked(out var packed)) return false;
        foreach (var (text, value) in Kinds)
            if (text == packed)
            {
                kind = value;
                return true;
            }
        return false;
    }

    /// <summary>Up to eight bytes as one number, the first lowest; 0 for a longer text.</summary>
    private static ulong Pack(ReadOnlySpan<byte> text)
    {
        if (text.Length > sizeof(ulong)) return 0;
        var packed = 0UL;
        for (var i = text.Length - 1; i >= 0; i--) packed = (packed << 8) | text[i];
        return packed;
    }
}
