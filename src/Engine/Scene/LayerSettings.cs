using System.Globalization;
using System.Text.Json;
using Engine.Assets;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// The package's layer names, which a phone build keeps in its project settings: the built-in resource
/// "Config/Layers", a JSON object from layer number (8 to 31, as text) to name. Each new runtime starts from
/// the engine's own names and adds the package's before anything is created in it.
/// </summary>
public static class LayerSettings
{
    public const string ResourceName = "Config/Layers";

    /// <summary>Layers below this number carry the engine's own names and are not renamed by a package.</summary>
    public const int FirstPackageLayer = 8;

    /// <summary>
    /// Restores the engine's names in the runtime's table, then adds the package's. A missing resource leaves
    /// the engine's names; an unreadable or malformed one is reported in one error line and none of its names is taken.
    /// </summary>
    public static void Apply(EngineRuntime runtime)
    {
        var table = runtime.Services.Get<LayerNames>();
        table.Reset();
        string? path = null;
        try
        {
            path = BuiltInResources.FindFile(ResourceName);
            if (path is null) return;
            foreach (var (layer, name) in Parse(File.ReadAllText(path))) table.SetName(layer, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            ConsoleLog.Error($"layer names '{path}': {OneLine(e.Message)}; only the engine's layer names are known");
        }
    }

    /// <summary>The table's entries; FormatException or JsonException names the first fault.</summary>
    public static List<(int Layer, string Name)> Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"expected a JSON object of layer number to name, found {document.RootElement.ValueKind}");
        var entries = new List<(int Layer, string Name)>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (!int.TryParse(property.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var layer)
                || layer < FirstPackageLayer || layer >= Layers.Count)
                throw new FormatException($"\"{property.Name}\" is not a layer number from {FirstPackageLayer} to {Layers.Count - 1}");
            if (property.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(property.Value.GetString()))
                throw new FormatException($"layer {layer} needs a name (a non-empty text)");
            var name = property.Value.GetString()!;
            if (entries.Any(e => e.Layer == layer)) throw new FormatException($"layer {layer} is named twice");
            if (entries.Any(e => e.Name == name) || IsEngineName(name))
                throw new FormatException($"the name \"{name}\" is given to two layers");
            entries.Add((layer, name));
        }
        return entries;
    }

    private static readonly LayerNames EngineNames = new();

    private static bool IsEngineName(string name)
    {
        for (var layer = 0; layer < FirstPackageLayer; layer++)
            if (EngineNames.LayerToName(layer) == name) return true;
        return false;
    }

    // Parser messages may quote the input, line ends included; the report stays one line.
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
