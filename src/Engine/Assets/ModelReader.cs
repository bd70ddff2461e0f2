using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using SharpGLTF.Schema2;
using EngineMaterial = Engine.Rendering.Material;
using EngineMesh = Engine.Rendering.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Engine.Assets;

/// <summary>
/// Reads glTF 2.0 (GLB, or .gltf with its buffers and images embedded) into <see cref="ModelContent"/>.
/// glTF is right-handed with +X to the model's left; our world is left-handed with +X to the right, so X
/// is mirrored, which also turns glTF's counter-clockwise front faces into our clockwise ones. Texture rows
/// run top-down in glTF and bottom-up here, so V is flipped. A material may name our shader and render
/// queue in its extras (<c>{"shader": "xv/catoonrole", "renderQueue": 2000}</c>); a clip its wrap mode
/// (<c>{"loop": true}</c>); a node with baked light its light map and where its second UV set
/// (TEXCOORD_1) falls in it (<c>{"lightMapSlot": 0, "lightMapUvTransform": [1, 1, 0, 0]}</c>).
/// </summary>
public static class ModelReader
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// Reads a model without the library's validation walks, which allocate for every element of the file (a
    /// figure with its clips cost some 10 MB a read with them, 1.2 MB without): bundles are checked when they are
    /// built (<see cref="Validate"/>), and a model that is damaged anyway still fails here as an
    /// <see cref="AssetFormatException"/>. A binary file is read as its JSON with its binary chunk beside it as
    /// the first buffer's file: the library's binary road walks every element for the extensions in use whatever
    /// the validation asked for.
    /// </summary>
    public static ModelContent Read(string name, string format, byte[] bytes)
    {
        GltfHierarchy.Check(format, bytes);
        var root = Parse(() =>
        {
            var files = new Dictionary<string, ArraySegment<byte>>();
            if (format == "glb")
            {
                var (json, binary) = GlbChunks.Split(bytes);
                files[JsonFile] = binary is null ? json : GlbChunks.WithFirstBufferAt(json, BinaryFile);
                if (binary is { } chunk) files[BinaryFile] = chunk;
            }
            else
            {
                files[JsonFile] = bytes;
            }
            return ReadContext.CreateFromDictionary(files, false)
                .WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip })
                .ReadSchema2(JsonFile);
        });
        try
        {
            return Convert(root, name);
        }
        catch (Exception e) when (e is not AssetFormatException && AssetFormatException.IsMalformedInput(e))
        {
            throw new AssetFormatException($"glTF model cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Throws <see cref="AssetFormatException"/> unless the file is a glTF model that passes the library's full check.</summary>
    public static void Validate(string format, byte[] bytes)
    {
        GltfHierarchy.Check(format, bytes);
        var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict };
        Parse(() => format == "glb"
            ? ModelRoot.ParseGLB(bytes, settings)
            : ReadContext.CreateFromDictionary(new Dictionary<string, ArraySegment<byte>> { [JsonFile] = bytes }, false)
                .WithSettingsFrom(settings).ReadSchema2(JsonFile));
    }

    // The names the library reads the model's files under; a model naming other files fails to read.
    private const string JsonFile = "model.gltf";
    private const string BinaryFile = "model-binary-chunk.bin";

    private static ModelRoot Parse(Func<ModelRoot> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not AssetFormatException && AssetFormatException.IsMalformedInput(e))
        {
            throw new AssetFormatException($"not a readable glTF model: {e.Message}", e);
        }
    }

    private static ModelContent Convert(ModelRoot root, string name)
    {
        var content = new ModelContent();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var nodeIndex = new Dictionary<int, int>();
        if (scene is not null)
            foreach (var node in scene.VisualChildren) AddNode(node, -1, content, nodeIndex);

        var textures = new Dictionary<int, Texture2D>();
        foreach (var material in root.LogicalMaterials) content.Materials.Add(ReadMaterial(material, name, content, textures));
        foreach (var mesh in root.LogicalMeshes) content.Meshes.Add(ReadMesh(mesh));
        foreach (var skin in root.LogicalSkins) content.Skins.Add(ReadSkin(skin, nodeIndex));
        foreach (var animation in root.LogicalAnimations)
        {
            var clip = ReadClip(animation, content, nodeIndex);
            if (clip is not null) content.Clips.Add(clip);
        }
        return content;
    }

    private static void AddNode(Node node, int parent, ModelContent content, Dictionary<int, int> nodeIndex)
    {
        if (nodeIndex.ContainsKey(node.LogicalIndex)) return;
        var m = node.LocalMatrix;
        Matrix4x4.Decompose(Mirror * m * Mirror, out var scale, out var rotation, out var position);
        var index = content.Nodes.Count;
        nodeIndex[node.LogicalIndex] = index;
        var nodeName = string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name;
        var lightMap = Extra(node.Extras, "lightMapSlot")?.GetValue<int>() ?? -1;
        Vector4? scaleOffset = null;
        if (Extra(node.Extras, "lightMapUvTransform") is JsonArray { Count: 4 } st)
            scaleOffset = new Vector4(Number(st[0]), Number(st[1]), Number(st[2]), Number(st[3]));
        var holder = parent < 0 && Extra(node.Extras, "holder")?.GetValue<bool>() == true;
        content.Nodes.Add(new ModelNode(nodeName, parent, position, Quaternion.Normalize(rotation), scale,
            node.Mesh?.LogicalIndex ?? -1, node.Skin?.LogicalIndex ?? -1, lightMap, scaleOffset, holder));
        foreach (var child in node.VisualChildren) AddNode(child, index, content, nodeIndex);
    }

    private static EngineMaterial ReadMaterial(GltfMaterial source, string modelName, ModelContent content, Dictionary<int, Texture2D> textures)
    {
        var shader = Extra(source.Extras, "shader")?.GetValue<string>()
            ?? (source.Alpha == AlphaMode.BLEND ? EngineMaterial.UnlitTransparentShader : EngineMaterial.UnlitShader);
        var material = new EngineMaterial(shader, string.IsNullOrEmpty(source.Name) ? modelName + "_material" + source.LogicalIndex : source.Name);
        if (Extra(source.Extras, "renderQueue") is { } queue) material.RenderQueue = queue.GetValue<int>();
        if (source.Alpha == AlphaMode.MASK) material.SetFloat("_Cutoff", source.AlphaCutoff);
        var channel = source.FindChannel("BaseColor");
        if (channel is { } baseColor)
        {
            var c = baseColor.Color;
            material.Color = new Color(c.X, c.Y, c.Z, c.W);
            var image = baseColor.Texture?.PrimaryImage;
            if (image is not null)
            {
                if (!textures.TryGetValue(image.LogicalIndex, out var texture))
                {
                    var imageName = string.IsNullOrEmpty(image.Name) ? modelName + "_image" + image.LogicalIndex : image.Name;
                    texture = TextureDecoder.Decode(imageName, image.Content.Content.ToArray());
                    // The model's sampler chooses the filtering: nearest where it asks (flat colour cells read at their middles), else linear.
                    if (baseColor.TextureSampler?.MagFilter == TextureInterpolationFilter.NEAREST) texture.FilterMode = FilterMode.Point;
                    textures[image.LogicalIndex] = texture;
                    content.Textures.Add(texture);
                }
                material.MainTexture = texture;
            }
        }
        return material;
    }

    private static ModelMesh ReadMesh(SharpGLTF.Schema2.Mesh source)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var lightUvs = new List<Vector2>();
        var colors = new List<Color>();
        var joints = new List<Vector4>();
        var weights = new List<Vector4>();
        var subMeshes = new List<int[]>();
        var materials = new List<int>();
        bool anyNormals = false, anyUvs = false, anyLightUvs = false, anyColors = false, anyJoints = false;
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
            var p = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (p is null) continue;
            var start = positions.Count;
            foreach (var v in p) positions.Add(new Vector3(-v.X, v.Y, v.Z));
            var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var uv1 = primitive.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            var col = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            var j = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var w = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            anyNormals |= n is not null;
            anyUvs |= uv is not null;
            anyLightUvs |= uv1 is not null;
            anyColors |= col is not null;
            anyJoints |= j is not null && w is not null;
            for (var i = 0; i < p.Count; i++)
            {
                normals.Add(n is not null ? new Vector3(-n[i].X, n[i].Y, n[i].Z) : Vector3.UnitY);
                uvs.Add(uv is not null ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero);
                lightUvs.Add(uv1 is not null ? new Vector2(uv1[i].X, 1f - uv1[i].Y) : Vector2.Zero);
                colors.Add(col is not null ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W) : Color.White);
                joints.Add(j is not null && w is not null ? j[i] : Vector4.Zero);
                weights.Add(j is not null && w is not null ? w[i] : new Vector4(1, 0, 0, 0));
            }
            var indices = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                indices.Add(start + a);
                indices.Add(start + b);
                indices.Add(start + c);
            }
            subMeshes.Add(indices.ToArray());
            materials.Add(primitive.Material?.LogicalIndex ?? -1);
        }
        var mesh = new EngineMesh(string.IsNullOrEmpty(source.Name) ? "mesh" + source.LogicalIndex : source.Name)
        {
            Vertices = positions.ToArray(),
        };
        if (anyNormals) mesh.Normals = normals.ToArray();
        if (anyUvs) mesh.SetUvs(0, uvs.ToArray());
        if (anyLightUvs) mesh.SetUvs(1, lightUvs.ToArray());
        if (anyColors) mesh.Colors = colors.ToArray();
        if (anyJoints)
        {
            mesh.BoneIndices = joints.ToArray();
            mesh.BoneWeights = weights.ToArray();
        }
        mesh.SetSubMeshCount(Math.Max(1, subMeshes.Count));
        for (var s = 0; s < subMeshes.Count; s++) mesh.SetIndices(subMeshes[s], s);
        if (!anyNormals) mesh.RecalculateNormals();
        return new ModelMesh(mesh, materials.ToArray());
    }

    private static ModelSkin ReadSkin(Skin skin, Dictionary<int, int> nodeIndex)
    {
        var joints = new int[skin.JointsCount];
        var inverse = new Matrix4x4[skin.JointsCount];
        for (var i = 0; i < skin.JointsCount; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            joints[i] = nodeIndex.GetValueOrDefault(joint.LogicalIndex, -1);
            inverse[i] = Mirror * inverseBind * Mirror;
        }
        return new ModelSkin(joints, inverse);
    }

    private static MotionClip? ReadClip(SharpGLTF.Schema2.Animation animation, ModelContent content, Dictionary<int, int> nodeIndex)
    {
        var clip = new MotionClip(string.IsNullOrEmpty(animation.Name) ? "clip" + animation.LogicalIndex : animation.Name);
        if (Extra(animation.Extras, "loop")?.GetValue<bool>() == true) clip.WrapMode = ClipWrapMode.Loop;
        foreach (var channel in animation.Channels)
        {
            var target = channel.TargetNode;
            if (target is null || !nodeIndex.TryGetValue(target.LogicalIndex, out var node)) continue;
            var path = content.PathOf(node);
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var track = clip.AddTrack(path, ClipChannel.LocalPosition);
                    foreach (var (time, v) in Keys(channel.GetTranslationSampler())) track.Key(time, new Vector3(-v.X, v.Y, v.Z));
                    break;
                }
                case PropertyPath.rotation:
                {
                    var track = clip.AddTrack(path, ClipChannel.LocalRotation);
                    foreach (var (time, q) in Keys(channel.GetRotationSampler())) track.Key(time, Quaternion.Normalize(new Quaternion(q.X, -q.Y, -q.Z, q.W)));
                    break;
                }
                case PropertyPath.scale:
                {
                    var track = clip.AddTrack(path, ClipChannel.LocalScale);
                    foreach (var (time, v) in Keys(channel.GetScaleSampler())) track.Key(time, v);
                    break;
                }
            }
        }
        if (clip.Tracks.Count == 0) return null;
        clip.Length = animation.Duration;
        return clip;
    }

    /// <summary>Key times and values; a cubic curve keeps its key values (our tracks interpolate linearly).</summary>
    private static IEnumerable<(float Time, T Value)> Keys<T>(IAnimationSampler<T> sampler) =>
        sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2))
            : sampler.GetLinearKeys();

    private static float Number(JsonNode? value) => value?.GetValue<float>() ?? throw new FormatException("a light-map scale-offset entry is null");

    private static JsonNode? Extra(JsonNode? extras, string key) => extras is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;
}
