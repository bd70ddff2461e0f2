/*
 * Serialises built files into the UTF-8 JSON bytes of a version manifest, giving each entry the
 * same location.
 */
using System.Text.Json;

namespace BundleBuilder;

/// <summary>
/// Writes a version manifest: <c>{"AssetBundleList":[{"Path","Sha1","Size","Location"}],"Version"}</c>,
/// compact, members in that order, entries by path.
/// </summary>
public static class VersionManifestWriter
{
    public static byte[] Write(IEnumerable<BuiltFile> files, int location, string? version)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("AssetBundleList");
            // Ordinal order makes the output independent of the input order and culture, as long
            // as paths are distinct.
            foreach (var file in files.OrderBy(static f => f.Path, StringComparer.Ordinal))
            {
                writer.WriteStartObject();
                writer.WriteString("Path", file.Path);
                writer.WriteString("Sha1", file.Sha1);
                writer.WriteNumber("Size", file.Size);
                writer.WriteNumber("Location", location);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            // A missing version is still written, as a JSON null, so the member is present either
            // way.
            if (version is null) writer.WriteNull("Version");
            else writer.WriteString("Version", version);
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }
}
