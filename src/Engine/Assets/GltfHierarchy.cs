using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The node tree of a glTF file, checked before the model library reads it: the library checks the tree by
/// recursion, one call per level, so a long chain of nodes would overflow the stack and end the process. The
/// depth is measured here without recursion and a tree deeper than <see cref="MaxDepth"/> (or one with a cycle)
/// is refused, as is a node with two parents (which the library refuses too).
/// </summary>
public static class GltfHierarchy
{
    /// <summary>The deepest node tree read; far beyond any skeleton or scene, and a small part of a worker's stack.</summary>
    public const int MaxDepth = 256;

    /// <summary>Throws <see cref="AssetFormatException"/> when the file's JSON cannot be read or its node tree is too deep.</summary>
    public static void Check(string format, byte[] bytes)
    {
        ReadOnlyMemory<byte> json = format == "glb" ? GlbChunks.Split(bytes).Json : bytes;
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"not a readable glTF model: {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("nodes", out var nodes) && nodes.ValueKind == JsonValueKind.Array)
                CheckDepth(nodes);
        }
    }

    /// <summary>
    /// Levels counted breadth-first from the nodes that are nobody's child. Every node has one parent at most, so
    /// the nodes never reached are those on a cycle (and below one).
    /// </summary>
    private static void CheckDepth(JsonElement nodes)
    {
        var count = nodes.GetArrayLength();
        var children = new List<int>?[count];
        var hasParent = new bool[count];
        var i = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var child in list.EnumerateArray())
                {
                    // Indices that are not nodes are the library's to refuse.
                    if (child.ValueKind != JsonValueKind.Number || !child.TryGetInt32(out var c) || c < 0 || c >= count) continue;
                    if (hasParent[c]) throw new AssetFormatException($"not a readable glTF model: node {c} has more than one parent");
                    (children[i] ??= []).Add(c);
                    hasParent[c] = true;
                }
            i++;
        }
        var reached = new bool[count];
        var level = new List<int>();
        for (var n = 0; n < count; n++)
            if (!hasParent[n])
            {
                reached[n] = true;
                level.Add(n);
            }
        var seen = level.Count;
        var next = new List<int>();
        for (var depth = 1; level.Count > 0; depth++)
        {
            if (depth > MaxDepth) throw new AssetFormatException($"not a readable glTF model: its node tree is deeper than {MaxDepth} levels");
            next.Clear();
            foreach (var n in level)
                if (children[n] is { } kids)
                    foreach (var c in kids)
                        if (!reached[c])
                        {
                            reached[c] = true;
                            next.Add(c);
                        }
            seen += next.Count;
            (level, next) = (next, level);
        }
        if (seen < count) throw new AssetFormatException("not a readable glTF model: its node tree has a cycle");
    }
}
