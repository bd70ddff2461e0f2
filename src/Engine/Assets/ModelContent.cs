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

    /// <summary>The slash path of a node from the model's roots ("hips/spine").</summary>
    public string PathOf(int node)
    {
        var n = Nodes[node];
        return n.Parent < 0 ? n.Name : PathOf(n.Parent) + "/" + n.Name;
    }
}
