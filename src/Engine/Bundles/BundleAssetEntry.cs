using Engine.Assets;

namespace Engine.Bundles;

/// <summary>One asset of a bundle: its name, its kind and the archive entry that holds its bytes.</summary>
public sealed record BundleAssetEntry
{
    // The builder files every asset under this folder by its name: such an entry is spelt out when first asked for,
    // as an open that reads none of its assets never needs it.
    internal const string Folder = "assets/";

    private string? _entry;

    public BundleAssetEntry(string name, AssetKind kind, string entry)
    {
        Name = name;
        Kind = kind;
        _entry = entry;
    }

    private BundleAssetEntry(string name, AssetKind kind)
    {
        Name = name;
        Kind = kind;
    }

    // A copy keeps the entry it was made from, whatever its name becomes.
    private BundleAssetEntry(BundleAssetEntry original)
    {
        Name = original.Name;
        Kind = original.Kind;
        _entry = original.Entry;
    }

    private static ReadOnlySpan<byte> FolderUtf8 => "assets/"u8;

    /// <summary>An asset whose entry is the folder and its name.</summary>
    internal static BundleAssetEntry InFolder(string name, AssetKind kind) => new(name, kind);

    /// <summary>Whether the entry is the folder and the name, both given as the same plain bytes.</summary>
    internal static bool IsInFolder(ReadOnlySpan<byte> entry, ReadOnlySpan<byte> name) =>
        entry.Length == FolderUtf8.Length + name.Length && entry.StartsWith(FolderUtf8) && entry[FolderUtf8.Length..].SequenceEqual(name);

    public string Name { get; init; }

    public AssetKind Kind { get; init; }

    // Two threads spelling it out at once make equal texts; either is kept.
    public string Entry
    {
        get => _entry ??= Folder + Name;
        init => _entry = value;
    }

    public bool Equals(BundleAssetEntry? other) =>
        other is not null && (ReferenceEquals(this, other) || (Name == other.Name && Kind == other.Kind && Entry == other.Entry));

    public override int GetHashCode() => HashCode.Combine(Name, Kind, Entry);

    public void Deconstruct(out string name, out AssetKind kind, out string entry) => (name, kind, entry) = (Name, Kind, Entry);
}
