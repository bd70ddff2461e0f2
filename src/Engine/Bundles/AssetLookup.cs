using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// A bundle's assets by full name, file name and stem, case-insensitively; of several of one name the first in
/// the bundle's order is found. The keys are spans of the asset names where they stand, so building the lookup at
/// every open allocates no key strings and no list per key; a few assets are searched in order, more through a
/// hash table of the keys.
/// </summary>
internal sealed class AssetLookup
{
    private readonly record struct Key(int Asset, int Start, int Length);

    // Up to this many assets a search of every key costs less than hashing.
    private const int ScannedAssets = 8;

    private readonly IReadOnlyList<BundleAssetEntry> _assets;
    private readonly Key[] _keys;
    // Open addressing: index + 1 of a key, 0 for an empty slot; always at least half empty. None for a few assets.
    private readonly int[]? _slots;
    private int _keyCount;

    public AssetLookup(IReadOnlyList<BundleAssetEntry> assets)
    {
        _assets = assets;
        _keys = new Key[assets.Count * 3];
        if (assets.Count > ScannedAssets)
        {
            var slots = 8;
            while (slots < _keys.Length * 2) slots <<= 1;
            _slots = new int[slots];
        }
        for (var i = 0; i < assets.Count; i++)
        {
            var name = assets[i].Name;
            var fileStart = name.LastIndexOf('/') + 1;
            var fileLength = name.Length - fileStart;
            var stemLength = AssetNaming.StemLength(name.AsSpan(fileStart));
            Add(new Key(i, 0, name.Length));
            if (fileStart > 0) Add(new Key(i, fileStart, fileLength));
            if (stemLength != fileLength) Add(new Key(i, fileStart, stemLength));
        }
    }

    /// <summary>The first asset of that name in the bundle's order, of the kind when one is given.</summary>
    public BundleAssetEntry? Find(string name, AssetKind? kind)
    {
        if (_slots is null)
        {
            // Keys stand in the assets' order: the first match is the first asset.
            for (var i = 0; i < _keyCount; i++)
            {
                var key = _keys[i];
                if ((kind is null || _assets[key.Asset].Kind == kind) && Text(key).Equals(name, StringComparison.OrdinalIgnoreCase))
                    return _assets[key.Asset];
            }
            return null;
        }
        var mask = _slots.Length - 1;
        var found = int.MaxValue;
        // Every key of this name sits on the probe run before the first empty slot; the lowest matching asset wins.
        for (var slot = Hash(name) & mask; _slots[slot] != 0; slot = (slot + 1) & mask)
        {
            var key = _keys[_slots[slot] - 1];
            if (key.Asset >= found || !Text(key).Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            if (kind is null || _assets[key.Asset].Kind == kind) found = key.Asset;
        }
        return found == int.MaxValue ? null : _assets[found];
    }

    private void Add(Key key)
    {
        _keys[_keyCount++] = key;
        if (_slots is null) return;
        var mask = _slots.Length - 1;
        var slot = Hash(Text(key)) & mask;
        while (_slots[slot] != 0) slot = (slot + 1) & mask;
        _slots[slot] = _keyCount;
    }

    private ReadOnlySpan<char> Text(Key key) => _assets[key.Asset].Name.AsSpan(key.Start, key.Length);

    private static int Hash(ReadOnlySpan<char> text) => string.GetHashCode(text, StringComparison.OrdinalIgnoreCase);
}
