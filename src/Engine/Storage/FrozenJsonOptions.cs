using System.Text.Json;

namespace Engine.Storage;

/// <summary>Serializer settings one type shares among all its callers: read-only from the start, so none changes them for the others.</summary>
public static class FrozenJsonOptions
{
    public static JsonSerializerOptions Of(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
