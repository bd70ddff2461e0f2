using System.Text.Json;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A shader asset. Its text names the shader that materials draw with and the render queue it draws in,
/// <c>{"name": "xv/catoonrole", "renderQueue": 2000}</c>; the backend holds the programs behind the names.
/// Text that is not such an object names the shader by the file's own name.
/// </summary>
public sealed class ShaderSource
{
    public ShaderSource(string name, string text)
    {
        Name = name;
        Text = text;
        ShaderName = name;
        RenderQueue = Rendering.RenderQueue.Geometry;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } shader) ShaderName = shader;
            if (root.TryGetProperty("renderQueue", out var q) && q.TryGetInt32(out var queue)) RenderQueue = queue;
        }
        catch (JsonException)
        {
            // Plain source text: the file's name is the shader's.
        }
    }

    /// <summary>The asset's own name (the file name without its suffix).</summary>
    public string Name { get; }

    public string Text { get; }

    /// <summary>The name materials use for this shader.</summary>
    public string ShaderName { get; }

    /// <summary>The render queue a material takes when it switches to this shader.</summary>
    public int RenderQueue { get; }

    public override string ToString() => ShaderName;
}
