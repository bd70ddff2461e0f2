using System.Text.Json;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// The bundle manifest: every bundle of a build with its direct dependencies, in build order. It is the asset
/// <see cref="AssetName"/> of the manifest bundle, stored as
/// <c>{"bundles": [{"name": "main/hero.asb", "dependencies": ["allinone/common.asb"]}]}</c>.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The name under which the manifest bundle holds its manifest.</summary>
    public const string AssetName = "BundleManifest";

    /// <summary>The file the builder stores it as inside the manifest bundle.</summary>
    public const string FileName = AssetName + ".manifest.json";

    private static readonly string[] None = [];
    // The tables, or null until the first look-up of a manifest read from the builder's compact text, which is
    // checked at the read and kept until then: an open that only counts the bundles never builds them.
    private Table? _table;
    private byte[]? _compact;
    private readonly int _count;

    private sealed record Table(string[] Names, Dictionary<string, string[]> Dependencies);

    public BundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        var names = new List<string>();
        var dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in bundles)
        {
            if (dependencies.TryAdd(name, deps)) names.Add(name);
        }
        _table = new Table(names.ToArray(), dependencies);
        _count = names.Count;
    }

    private BundleManifest(Table table)
    {
        _table = table;
        _count = table.Names.Length;
    }

    private BundleManifest(byte[] compact, int count)
    {
        _compact = compact;
        _count = count;
    }

    /// <summary>Every bundle name, in the manifest's order.</summary>
    public string[] GetAllBundles() => (string[])Tables.Names.Clone();

    public int Count => _count;

    public bool Contains(string name) => Tables.Dependencies.ContainsKey(name);

    /// <summary>The direct dependencies of a bundle in declared order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string name) =>
        Tables.Dependencies.TryGetValue(name, out var deps) ? (string[])deps.Clone() : None;

    // Any thread may look up first; racing builds make equal tables, and one of them is kept.
    private Table Tables
    {
        get
        {
            // The text before the table: it is let go only after a table is in place.
            var compact = Volatile.Read(ref _compact);
            if (Volatile.Read(ref _table) is { } table) return table;
            // Checked when it was read: it builds.
            var built = TryReadCompact(compact, build: true, out _) ?? throw new InvalidOperationException("the manifest's checked text did not read");
            table = Interlocked.CompareExchange(ref _table, built, null) ?? built;
            Volatile.Write(ref _compact, null);
            return table;
        }
    }

    /// <summary>Reads a manifest; throws <see cref="AssetFormatException"/> when it is not one.</summary>
    public static BundleManifest Parse(byte[] json) =>
        TryReadCompact(json, build: true, out _) is { } table ? new BundleManifest(table) : ParseJson(json);

    /// <summary>
    /// The same from bytes nobody else holds (an asset entry's, read for this): the builder's text is checked now and
    /// its tables built at the first look-up.
    /// </summary>
    internal static BundleManifest ParseOwned(byte[] json)
    {
        TryReadCompact(json, build: false, out var count);
        return count >= 0 ? new BundleManifest(json, count) : ParseJson(json);
    }

    /// <summary>
    /// The manifest as the builder writes it (<see cref="ToJson"/>), with <paramref name="count"/> its bundles; null
    /// and -1 for anything else. Without <paramref name="build"/> the text is only checked and its bundles counted
    /// (null and the count for a manifest that reads).
    /// </summary>
    private static Table? TryReadCompact(ReadOnlySpan<byte> bytes, bool build, out int count)
    {
        count = -1;
        if (!CompactJson.TryStart(bytes, out var json) || !json.Take("{\"bundles\":["u8)) return null;
        // Sized from the entries' count, so that neither table grows (and leaves its smaller copies) while it is read.
        var capacity = bytes.Count("{\"name\":"u8);
        var names = build ? new List<string>(capacity) : null;
        var dependencies = build ? new Dictionary<string, string[]>(capacity, StringComparer.Ordinal) : null;
        // A dependency is a bundle listed before it (the build's order): its name is taken from there, not made again.
        // Checking only, the table tells a repeated name, which counts once.
        var named = new NameTable(capacity);
        var deps = build ? new List<string>() : null;
        var found = 0;
        if (!json.Take("]"u8))
        {
            do
            {
                deps?.Clear();
                if (!json.Take("{\"name\":"u8) || !json.TryQuoted(out var nameText) || !json.Take(",\"dependencies\":["u8)) return null;
                if (!json.Take("]"u8))
                {
                    do
                    {
                        if (!json.TryQuoted(out var text) || text.IsEmpty) return null;
                        deps?.Add(named.Find(bytes, text) ?? CompactJson.Widen(text));
                    } while (json.Take(","u8));
                    if (!json.Take("]"u8)) return null;
                }
                if (!json.Take("}"u8)) return null;
                if (!build)
                {
                    if (named.Find(bytes, nameText) is not null) continue;
                    named.Add(bytes, nameText, string.Empty);
                    found++;
                    continue;
                }
                var name = CompactJson.Widen(nameText);
                if (dependencies!.TryAdd(name, deps!.Count == 0 ? None : deps.ToArray()))
                {
                    names!.Add(name);
                    named.Add(bytes, nameText, name);
                }
            } while (json.Take(","u8));
            if (!json.Take("]"u8)) return null;
        }
        if (!json.Take("}"u8) || !json.AtEnd) return null;
        count = build ? names!.Count : found;
        return build ? new Table(names!.ToArray(), dependencies!) : null;
    }

    /// <summary>
    /// The names read so far by the bytes they were read from, so that a dependency's text finds its bundle's name
    /// without being widened and hashed as a string first. Open addressing, at least half empty.
    /// </summary>
    private struct NameTable
    {
        private readonly (int Start, int Length, string Name)[] _names;
        // Index + 1 of a name, 0 for an empty slot.
        private readonly int[] _slots;
        private int _count;

        public NameTable(int capacity)
        {
            _names = new (int, int, string)[capacity];
            _slots = new int[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(8, capacity * 2))];
        }

        public void Add(ReadOnlySpan<byte> json, ReadOnlySpan<byte> text, string name)
        {
            // Counted from the entries' opening text: only a document of another shape holds more, and it is not read.
            if (_count == _names.Length || !json.Overlaps(text, out var start)) return;
            var mask = _slots.Length - 1;
            var slot = Hash(text) & mask;
            while (_slots[slot] != 0) slot = (slot + 1) & mask;
            _names[_count] = (start, text.Length, name);
            _slots[slot] = ++_count;
        }

        public readonly string? Find(ReadOnlySpan<byte> json, ReadOnlySpan<byte> text)
        {
            var mask = _slots.Length - 1;
            for (var slot = Hash(text) & mask; _slots[slot] != 0; slot = (slot + 1) & mask)
            {
                var (start, length, name) = _names[_slots[slot] - 1];
                if (json.Slice(start, length).SequenceEqual(text)) return name;
            }
            return null;
        }

        private static int Hash(ReadOnlySpan<byte> text) => (int)System.IO.Hashing.XxHash3.HashToUInt64(text);
    }

    private static BundleManifest ParseJson(byte[] json)
    {
        // The forward-only reader: the manifest is read at every launch and holds every bundle of the build.
        try
        {
            var reader = new Utf8JsonReader(json);
            if (Next(ref reader) != JsonTokenType.StartObject) throw Malformed("its root is not an object");
            List<KeyValuePair<string, string[]>>? bundles = null;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                // Of a repeated member the last one counts.
                if (reader.ValueTextEquals("bundles"u8)) bundles = ReadBundles(ref reader);
                else reader.Skip();
            }
            if (reader.Read()) throw Malformed("something follows its end");
            return new BundleManifest(bundles ?? throw Malformed("it has no bundles"));
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"not a bundle manifest: {e.Message}", e);
        }
    }

    private static List<KeyValuePair<string, string[]>> ReadBundles(ref Utf8JsonReader reader)
    {
        if (Next(ref reader) != JsonTokenType.StartArray) throw Malformed("its bundles are not a list");
        var bundles = new List<KeyValuePair<string, string[]>>();
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw Malformed("a bundle entry is not an object");
            string? name = null;
            var deps = None;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("name"u8))
                    name = Next(ref reader) == JsonTokenType.String ? reader.GetString() : throw new AssetFormatException("a manifest entry has no name");
                else if (reader.ValueTextEquals("dependencies"u8)) deps = ReadDependencies(ref reader);
                else reader.Skip();
            }
            bundles.Add(new(name ?? throw new AssetFormatException("a manifest entry has no name"), deps));
        }
        return bundles;
    }

    /// <summary>The dependency names; empty ones and nulls are left out.</summary>
    private static string[] ReadDependencies(ref Utf8JsonReader reader)
    {
        if (Next(ref reader) != JsonTokenType.StartArray) throw Malformed("the dependencies of a bundle are not a list");
        List<string>? deps = null;
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.String) throw Malformed("a dependency is not a text");
            var dep = reader.GetString()!;
            if (dep.Length > 0) (deps ??= new List<string>(4)).Add(dep);
        }
        return deps is null ? None : deps.ToArray();
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw Malformed("it ends early");

    private static AssetFormatException Malformed(string what) => new($"not a bundle manifest: {what}");

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("bundles");
            var table = Tables;
            foreach (var name in table.Names)
            {
                writer.WriteStartObject();
                writer.WriteString("name", name);
                writer.WriteStartArray("dependencies");
                foreach (var d in table.Dependencies[name]) writer.WriteStringValue(d);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }
}
