using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Assets;
using GameHost.Framework.Logging;

namespace GameHost.Framework;

/// <summary>Settings objects read from the package's built-in JSON text resources, with one error line on failure.</summary>
public static class BuiltInJson
{
    /// <summary>
    /// The resource mapped onto a new <typeparamref name="T"/> by member names through its contract made at
    /// build time (<paramref name="contract"/>, from a source-generated context: no reflection at start-up), or
    /// null after one forced error line when it is unreadable or malformed, or when it is missing and
    /// <paramref name="required"/>. The line ends with <paramref name="fallback"/>, what the caller does instead.
    /// </summary>
    public static T? Read<T>(string resourceName, JsonTypeInfo<T> contract, string owner, bool required, string fallback) where T : class
    {
        string? text;
        try
        {
            text = BuiltInResources.LoadText(resourceName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError($"{owner}: built-in resource \"{resourceName}\" cannot be read ({OneLine(e.Message)}); {fallback}", true);
            return null;
        }
        if (text is null)
        {
            if (required) Logger.LogError($"{owner}: built-in resource \"{resourceName}\" is missing; {fallback}", true);
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(text, contract) ?? throw new JsonException("it holds null, not a JSON object");
        }
        catch (JsonException e)
        {
            Logger.LogError($"{owner}: built-in resource \"{resourceName}\" is malformed ({OneLine(e.Message)}); {fallback}", true);
            return null;
        }
    }

    /// <summary>
    /// Reads a text of every member through the contract once, so that the reader's first-use costs (its
    /// options, its converters, each member's reading) are paid where this runs (a worker at start) and not by
    /// the first real read.
    /// </summary>
    public static void WarmUp<T>(JsonTypeInfo<T> contract) where T : class, new() =>
        _ = JsonSerializer.Deserialize(JsonSerializer.Serialize(new T(), contract), contract);

    // Parser messages quote the input, line ends included; the report stays one line.
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
