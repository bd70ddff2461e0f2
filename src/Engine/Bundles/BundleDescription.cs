/*
 * Turns a bundle's description into an object and back. Parse first offers the bytes to
 * CompactDescription and, when that gives null, reads them with a Utf8JsonReader. The private
 * readers share that one reader by ref: each starts on the token before its value and stops on the
 * value's last token, so the caller's following Next lands on a property name or the closing
 * brace. ToJson writes the same members that ParseJson looks for.
 */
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

    /// <summary>
    /// Must spell the same name as EntryName; change both together.
    /// </summary>
    internal static ReadOnlySpan<byte> EntryNameUtf8 => "bundle.json"u8;

    /// <summary>
    /// Keeps the lists it is given without copying them, so a caller that later changes one changes
    /// the description too.
    /// </summary>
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
    public static BundleDescription Parse(ReadOnlySpan<byte> json) => CompactDescription.TryRead(json) ?? ParseJson(json);

    private static BundleDescription ParseJson(ReadOnlySpan<byte> json)
    {
        // Read with the forward-only reader: every bundle open parses one of these.
        try
        {
            // Comments and trailing commas are let through; with the default options either would
            // throw a JsonException.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            Expect(ref reader, JsonTokenType.StartObject);
            string? name = null;
            var dependencies = new List<string>();
            var assets = new List<BundleAssetEntry>();
            // Each branch has to consume its whole value, or the next pass would not start on a
            // property name. A repeated "name" replaces the earlier one, while repeated lists add
            // to the same list.
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new AssetFormatException("bundle.json is malformed");
                if (reader.ValueTextEquals("name"u8)) name = ReadString(ref reader);
                else if (reader.ValueTextEquals("dependencies"u8)) ReadDependencies(ref reader, dependencies);
                else if (reader.ValueTextEquals("assets"u8)) ReadAssets(ref reader, assets);
                else reader.Skip();
            }
            // Only the name is required: absent dependencies or assets leave empty lists.
            if (name is null) throw new AssetFormatException("bundle.json has no name");
            return new BundleDescription(name, dependencies, assets);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"bundle.json is not valid JSON: {e.Message}", e);
        }
    }

    private static void ReadDependencies(ref Utf8JsonReader reader, List<string> into)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        while (Next(ref reader) != JsonTokenType.EndArray)
            into.Add(reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw new AssetFormatException("bundle.json lists a dependency that is not a text"));
    }

    private static void ReadAssets(ref Utf8JsonReader reader, List<BundleAssetEntry> into)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new AssetFormatException("an asset of bundle.json is not an object");
            // Declared inside the loop so that no value carries over from the previous asset.
            string? name = null, kindText = null, entry = null;
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (reader.ValueTextEquals("name"u8)) name = ReadString(ref reader);
                else if (reader.ValueTextEquals("kind"u8)) kindText = ReadString(ref reader);
                else if (reader.ValueTextEquals("entry"u8)) entry = ReadString(ref reader);
                else reader.Skip();
            }
            if (name is null) throw new AssetFormatException("an asset of bundle.json has no name");
            // A missing kind arrives as null, which does not parse, so it is refused here too.
            // Case is ignored because ToJson writes kinds in lower case.
            if (!Enum.TryParse<AssetKind>(kindText, ignoreCase: true, out var kind))
                throw new AssetFormatException($"asset '{name}' has unknown kind '{kindText}'");
            // Without an "entry" member the asset's name serves as its archive entry: name "a.png"
            // alone gives entry "a.png".
            into.Add(new BundleAssetEntry(name, kind, entry ?? name));
        }
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        // The reader holds the whole text, so JSON cut off midway usually makes Read throw a
        // JsonException, which ParseJson wraps.
        if (!reader.Read()) throw new AssetFormatException("bundle.json ends early");
        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type) throw new AssetFormatException($"bundle.json has {reader.TokenType} where {type} belongs");
    }

    /// <summary>
    /// Moves from the property name to its value. A JSON null is refused, so "entry": null throws
    /// instead of falling back to the name.
    /// </summary>
    private static string ReadString(ref Utf8JsonReader reader) =>
        Next(ref reader) == JsonTokenType.String ? reader.GetString()! : throw new AssetFormatException("bundle.json has a value that is not a text");

    /// <summary>The description as compact JSON, members in a fixed order.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        // The inner scope matters: the writer buffers, and disposing it flushes the rest into the
        // stream before ToArray copies it.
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
