using Engine.Animation;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// What a glTF model holds, read into engine data: its node tree (parents before children), meshes,
/// materials, skins and clips. Clip tracks name their nodes by slash path from the model's roots.
/// </summary>
public sealed class ModelContent
{
    public List<ModelNode> Nodes { get; } = new();

    public List<ModelMesh> Meshes { get; } = new();

    public List<Material> Materials { get; } = new();

    public List<Texture2D> Textures { get; } = new();

    public List<ModelSkin> Skins { get; } = new();

    public List<MotionClip> Clips { get; } = new();

    /// <summary>The slash path of a node from the model's roots ("hips/spine"); a holder's is "", the object built on.</summary>
    public string PathOf(int node)
    {
        var n = Nodes[node];
        if (n.Holder) return string.Empty;
        if (n.Parent < 0) return n.Name;
        var parent = PathOf(n.Parent);
        return parent.Length == 0 ? n.Name : parent + "/" + n.Name;
    }
}
