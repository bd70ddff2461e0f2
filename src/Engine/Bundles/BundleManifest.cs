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
    private readonly string[] _names;
    private readonly Dictionary<string, string[]> _dependencies;

    public BundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        var names = new List<string>();
        _dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in bundles)
        {
            if (_dependencies.TryAdd(name, deps)) names.Add(name);
        }
        _names = names.ToArray();
    }

    /// <summary>Every bundle name, in the manifest's order.</summary>
    public string[] GetAllBundles() => (string[])_names.Clone();

    public int Count => _names.Length;

    public bool Contains(string name) => _dependencies.ContainsKey(name);

    /// <summary>The direct dependencies of a bundle in declared order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string name) =>
        _dependencies.TryGetValue(name, out var deps) ? (string[])deps.Clone() : None;

    public static BundleManifest Parse(byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var list = new List<KeyValuePair<string, string[]>>();
            foreach (var b in document.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? throw new AssetFormatException("a manifest entry has no name");
                var deps = b.TryGetProperty("dependencies", out var d)
                    ? d.EnumerateArray().Select(static x => x.GetString() ?? string.Empty).Where(static x => x.Length > 0).ToArray()
                    : None;
                list.Add(new(name, deps));
            }
            return new BundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new AssetFormatException($"not a bundle manifest: {e.Message}", e);
        }
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("bundles");
            foreach (var name in _names)
            {
                writer.WriteStartObject();
                writer.WriteString("name", name);
                writer.WriteStartArray("dependencies");
                foreach (var d in _dependencies[name]) writer.WriteStringValue(d);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }
}
