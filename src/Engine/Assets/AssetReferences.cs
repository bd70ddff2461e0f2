using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The assets a template or a material names, read from its JSON without building anything: a template's
/// "model" (a name or {"asset", "bundle"}), every {"asset", "bundle"} field value, and a material's textures.
/// Used to decode those assets on a worker before the main thread builds the template or material.
/// </summary>
public static class AssetReferences
{
    // A template names a few assets; a file naming more is read only up to this many.
    private const int MostReferences = 256;

    /// <summary>The names with their bundle (null: the asset's own bundle or its dependencies); empty when the JSON is unreadable.</summary>
    public static IReadOnlyList<(string Name, string? Bundle)> Collect(byte[] json)
    {
        var found = new List<(string, string?)>();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            Walk(document.RootElement, found);
        }
        catch (JsonException)
        {
            // The main thread's build reports the file.
        }
        return found.Distinct().ToList();
    }

    private static void Walk(JsonElement element, List<(string, string?)> found)
    {
        if (found.Count >= MostReferences) return;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (AssetOf(element) is { } reference) found.Add(reference);
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name is "model" && property.Value.ValueKind == JsonValueKind.String) found.Add((property.Value.GetString()!, null));
                    else if (property.Name is "textures" && property.Value.ValueKind == JsonValueKind.Object)
                        foreach (var texture in property.Value.EnumerateObject())
                            if (texture.Value.ValueKind == JsonValueKind.String) found.Add((texture.Value.GetString()!, null));
                    Walk(property.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Walk(item, found);
                break;
        }
    }

    private static (string, string?)? AssetOf(JsonElement element)
    {
        if (!element.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.String) return null;
        var bundle = element.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        return (asset.GetString()!, bundle);
    }
}
