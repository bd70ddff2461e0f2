using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Builds a model's node tree under a scene object: one object per node with its placement and the parent's
/// layer, a mesh renderer on nodes with a mesh, a skinned mesh renderer (bones bound to the new objects) on
/// nodes with a mesh and a skin (a static one keeps its node's light map), and a clip player with every clip on the parent (the first clip is its
/// default). Meshes, materials, textures and clips are shared by every instance of the model; a renderer
/// that needs its own material asks for <see cref="Renderer.Material"/>. A detached parent (a template
/// being read) gets detached children.
/// </summary>
public static class ModelInstancer
{
    public static void Build(ModelContent content, SceneObject parent)
    {
        var detached = parent.Scene is null;
        var objects = new SceneObject[content.Nodes.Count];
        for (var i = 0; i < content.Nodes.Count; i++)
        {
            var node = content.Nodes[i];
            if (node.Holder)
            {
                // The object built on stands for this node; its own placement is the template's.
                objects[i] = parent;
                continue;
            }
            var obj = detached ? SceneObject.CreateDetached(node.Name) : new SceneObject(node.Name);
            obj.Layer = parent.Layer;
            var holder = node.Parent >= 0 ? objects[node.Parent] : parent;
            if (detached) obj.SetParentDetached(holder);
            else obj.SetParent(holder, worldPositionStays: false);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            objects[i] = obj;
        }
        for (var i = 0; i < content.Nodes.Count; i++)
        {
            var node = content.Nodes[i];
            if ((uint)node.Mesh >= (uint)content.Meshes.Count) continue;
            var mesh = content.Meshes[node.Mesh];
            var materials = new Material?[mesh.Materials.Length];
            for (var m = 0; m < materials.Length; m++)
                materials[m] = (uint)mesh.Materials[m] < (uint)content.Materials.Count ? content.Materials[mesh.Materials[m]] : new Material();
            if ((uint)node.Skin < (uint)content.Skins.Count && mesh.Mesh.HasBones)
            {
                var skin = content.Skins[node.Skin];
                var renderer = objects[i].AddComponent<SkinnedMeshRenderer>();
                renderer.Mesh = mesh.Mesh;
                renderer.SharedMaterials = materials;
                renderer.Bones = Array.ConvertAll(skin.Joints, j => (uint)j < (uint)objects.Length ? objects[j].Transform : null);
                renderer.BindPoses = skin.InverseBindMatrices;
            }
            else
            {
                var renderer = objects[i].AddComponent<MeshRenderer>();
                renderer.Mesh = mesh.Mesh;
                renderer.SharedMaterials = materials;
                renderer.LightMapSlot = node.LightMapSlot;
                if (node.LightMapUvTransform is { } scaleOffset) renderer.LightMapUvTransform = scaleOffset;
            }
        }
        if (content.Clips.Count == 0) return;
        var player = parent.GetComponent<ClipPlayer>() ?? parent.AddComponent<ClipPlayer>();
        foreach (var clip in content.Clips) player.AddClip(clip, clip.Name);
        player.Clip ??= content.Clips[0];
    }
}
