using System.Text.Json;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// The content of a bundle's <c>bundle.json</c>:
/// <c>{"name": "main/hero.asb", "dependencies": ["allinone/common.asb"], "assets": [{"name", "kind", "entry"}]}</c>.
/// </summary>
public sealed class BundleDescription
{
    /// <summary>The archive entry that describes the bundle.</summary>
    public const string EntryName = "bundle.json";

    public BundleDescription(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleAssetEntry> assets)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    public string Name { get; }

    /// <summary>The bundle names this bundle's assets refer to, in the order they were declared.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    /// <summary>Reads a description; throws <see cref="AssetFormatException"/> when it is not one.</summary>
    public static BundleDescription Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("bundle.json must hold a JSON object");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new AssetFormatException("bundle.json has no name");
            var dependencies = new List<string>();
            if (root.TryGetProperty("dependencies", out var deps))
                foreach (var d in deps.EnumerateArray())
                    dependencies.Add(d.GetString() ?? throw new AssetFormatException("bundle.json lists a null dependency"));
            var assets = new List<BundleAssetEntry>();
            if (root.TryGetProperty("assets", out var list))
            {
                foreach (var a in list.EnumerateArray())
                {
                    var assetName = a.GetProperty("name").GetString() ?? throw new AssetFormatException("an asset has no name");
                    var kindText = a.GetProperty("kind").GetString();
                    if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind))
                        throw new AssetFormatException($"asset '{assetName}' has unknown kind '{kindText}'");
                    var entry = a.TryGetProperty("entry", out var e) ? e.GetString() ?? assetName : assetName;
                    assets.Add(new BundleAssetEntry(assetName, kind, entry));
                }
            }
            return new BundleDescription(name, dependencies, assets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new AssetFormatException($"bundle.json is not a valid description: {e.Message}", e);
        }
    }

    /// <summary>The description as compact JSON, members in a fixed order.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("name", Name);
            writer.WriteStartArray("dependencies");
            foreach (var d in Dependencies) writer.WriteStringValue(d);
            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                writer.WriteStartObject();
                writer.WriteString("name", a.Name);
                writer.WriteString("kind", a.Kind.ToString().ToLowerInvariant());
                writer.WriteString("entry", a.Entry);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }
}
