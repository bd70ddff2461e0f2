/*
 * Builds a Material from JSON in one pass: the shader is settled first because the constructor
 * takes it, then the queue, property groups and keywords are applied. Members feeds each group's
 * entries to Read, and one FieldValueReader converts colours and looks up textures through the
 * given resolver. A section left out makes no call on the material.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Reads a material file:
/// <c>{"shader", "renderQueue", "floats": {name: number}, "colors": {name: [r,g,b,a] or "#RRGGBBAA"},
/// "vectors": {name: [x,y,z,w]}, "textures": {name: texture asset name or {"asset", "bundle"}}, "keywords": []}</c>.
/// </summary>
public static class MaterialReader
{
    public static Material Read(byte[] json, string name, IAssetResolver? assets)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a material must be a JSON object");
            var shader = root.TryGetProperty("shader", out var s) ? s.GetString() : null;
            // An absent or null shader both arrive here as null and select the unlit one.
            var material = new Material(shader ?? Material.UnlitShader, name);
            if (root.TryGetProperty("renderQueue", out var queue)) material.RenderQueue = queue.GetInt32();
            var values = new FieldValueReader(assets, static _ => null);
            foreach (var p in Members(root, "floats")) material.SetFloat(p.Name, p.Value.GetSingle());
            foreach (var p in Members(root, "colors")) material.SetColor(p.Name, (Color)values.Read(p.Value, typeof(Color))!);
            foreach (var p in Members(root, "vectors"))
            {
                var v = FieldValueReader.Floats(p.Value, 2, 4);
                // Missing trailing components become 0, so [3, 5] is stored as (3, 5, 0, 0).
                material.SetVector(p.Name, new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
            }
            foreach (var p in Members(root, "textures"))
            {
                // A bare string is looked up by name with no bundle; any other form goes through
                // the general reader.
                var texture = p.Value.ValueKind == JsonValueKind.String
                    ? values.ResolveAsset(p.Value.GetString()!, null, typeof(Texture))
                    : values.Read(p.Value, typeof(Texture));
                material.SetTexture(p.Name, (Texture?)texture);
            }
            // Unlike the groups above, a value that is not an array is refused: enumerating it
            // throws InvalidOperationException, rethrown below.
            if (root.TryGetProperty("keywords", out var keywords))
                foreach (var k in keywords.EnumerateArray()) material.EnableKeyword(k.GetString() ?? string.Empty);
            return material;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Wrong value kinds and numbers that do not fit, such as a renderQueue of 1.5, also
            // end here.
            throw new AssetFormatException($"not a valid material: {e.Message}", e);
        }
    }

    /// <summary>
    /// A group that is absent or not an object yields nothing, so "floats": [] is ignored rather
    /// than refused.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement root, string name) =>
        root.TryGetProperty(name, out var obj) && obj.ValueKind == JsonValueKind.Object ? obj.EnumerateObject() : [];
}
