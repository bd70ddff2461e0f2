using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace ModelGenerator;

/// <summary>
/// Writes a <see cref="ModelSpec"/> as GLB through SharpGLTF's schema API: a root node holding the bone tree
/// and a mesh node (skinned when the model has bones), one material with a base-colour texture of the
/// cells, and one animation per clip. glTF is right-handed with +X to the model's left, so X is mirrored
/// on the way out (which also turns our clockwise front faces into glTF's counter-clockwise ones).
/// </summary>
public static class GltfWriter
{
    private const int CellSize = 4;

    public static byte[] Write(ModelSpec spec)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var top = scene.CreateNode(spec.Name);
        var bones = new Node[spec.Bones.Count];
        for (var i = 0; i < spec.Bones.Count; i++)
        {
            var bone = spec.Bones[i];
            var parent = bone.Parent >= 0 ? bones[bone.Parent] : top;
            bones[i] = parent.CreateNode(bone.Name);
            bones[i].LocalMatrix = Matrix4x4.CreateTranslation(Mirror(bone.LocalPosition));
        }

        // A holder stands for the object the model is built under, so that its clips move that object itself.
        if (spec.Holder) top.Extras = new JsonObject { ["holder"] = true };
        // A model of clips only (a camera's shots) has no mesh.
        if (spec.Boxes.Count > 0)
        {
            var material = model.CreateMaterial(spec.Name + "_body");
            material.InitializeUnlit();
            material.Extras = new JsonObject { ["shader"] = spec.Shader };
            var image = model.UseImage(new MemoryImage(Texture(spec)));
            image.Name = spec.Name + "_diff";
            var baseColor = material.FindChannel("BaseColor")!.Value;
            // Every face samples the middle of its colour cell: nearest sampling gives the same colours as linear, for less work.
            baseColor.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);

            var mesh = model.CreateMesh(spec.Name + "_mesh");
            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            var (positions, normals, uvs, joints, weights, indices) = Boxes(spec);
            primitive.SetVertexAccessor("POSITION", Vectors(model, positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vectors(model, normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vectors(model, uvs, DimensionType.VEC2));
            if (spec.LightMapped) primitive.SetVertexAccessor("TEXCOORD_1", Vectors(model, FootprintUvs(positions), DimensionType.VEC2));
            if (spec.Bones.Count > 0)
            {
                primitive.SetVertexAccessor("JOINTS_0", Joints(model, joints));
                primitive.SetVertexAccessor("WEIGHTS_0", Vectors(model, weights, DimensionType.VEC4));
            }
            primitive.SetIndexAccessor(Indices(model, indices));

            var body = top.CreateNode(spec.Name + "_body");
            body.Mesh = mesh;
            if (spec.LightMapped)
                body.Extras = new JsonObject { ["lightMapSlot"] = 0, ["lightMapUvTransform"] = new JsonArray(1f, 1f, 0f, 0f) };
            if (spec.Bones.Count > 0)
            {
                var skin = model.CreateSkin(spec.Name + "_skin");
                skin.BindJoints(bones);
                body.Skin = skin;
            }

        }

        foreach (var clip in spec.Clips)
        {
            var animation = model.CreateAnimation(clip.Name);
            animation.Extras = new JsonObject { ["loop"] = clip.Loop };
            foreach (var (bone, keys) in clip.Rotations)
                animation.CreateRotationChannel(bone < 0 ? top : bones[bone], keys.ToDictionary(k => k.Key, k => MirrorRotation(Euler(k.Value))));
            foreach (var (bone, keys) in clip.Positions)
                animation.CreateTranslationChannel(bone < 0 ? top : bones[bone], keys.ToDictionary(k => k.Key, k => Mirror(k.Value)));
        }
        return model.WriteGLB().ToArray();
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Light-map coordinates: the footprint from above, x over [0, 1] left to right and z over [0, 1] near to
    /// far (written with glTF's top-down V). The positions are already mirrored, so X is turned back.
    /// </summary>
    private static List<Vector2> FootprintUvs(List<Vector3> mirrored)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in mirrored)
        {
            minX = MathF.Min(minX, -p.X);
            maxX = MathF.Max(maxX, -p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        float width = MathF.Max(1e-6f, maxX - minX), depth = MathF.Max(1e-6f, maxZ - minZ);
        return mirrored.Select(p => new Vector2((-p.X - minX) / width, 1f - (p.Z - minZ) / depth)).ToList();
    }

    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>Euler degrees applied Z, then X, then Y, like our transforms.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
    }

    private static byte[] Texture(ModelSpec spec)
    {
        var cells = Math.Max(1, spec.Cells.Count);
        var width = cells * CellSize;
        var rgba = new byte[width * CellSize * 4];
        for (var y = 0; y < CellSize; y++)
            for (var x = 0; x < width; x++)
            {
                var c = spec.Cells.Count == 0 ? 0xFFFFFFFFu : spec.Cells[x / CellSize];
                var o = (y * width + x) * 4;
                rgba[o] = (byte)(c >> 24);
                rgba[o + 1] = (byte)(c >> 16);
                rgba[o + 2] = (byte)(c >> 8);
                rgba[o + 3] = (byte)c;
            }
        return PngWriter.Encode(width, CellSize, rgba);
    }

    private static (List<Vector3>, List<Vector3>, List<Vector2>, List<Vector4>, List<Vector4>, List<int>) Boxes(ModelSpec spec)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var joints = new List<Vector4>();
        var weights = new List<Vector4>();
        var indices = new List<int>();
        var cells = Math.Max(1, spec.Cells.Count);
        // Each face: normal, and two axes spanning it so that (u x v) points along the normal in our
        // left-handed space; corners go clockwise seen from outside.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var box in spec.Boxes)
        {
            var half = box.Size * 0.5f;
            var uv = new Vector2((box.Cell + 0.5f) / cells, 0.5f);
            foreach (var (n, u, v) in faces)
            {
                var start = positions.Count;
                var centre = box.Center + n * half;
                var du = u * half;
                var dv = v * half;
                foreach (var (a, b) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
                {
                    positions.Add(Mirror(centre + du * a + dv * b));
                    normals.Add(Mirror(n));
                    uvs.Add(uv);
                    joints.Add(new Vector4(Math.Max(0, box.Bone), 0, 0, 0));
                    weights.Add(new Vector4(1, 0, 0, 0));
                }
                indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }
        return (positions, normals, uvs, joints, weights, indices);
    }

    private static Accessor Vectors<T>(ModelRoot model, List<T> values, DimensionType dimensions) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Joints(ModelRoot model, List<Vector4> joints)
    {
        var data = new ushort[joints.Count * 4];
        for (var i = 0; i < joints.Count; i++)
        {
            data[i * 4] = (ushort)joints[i].X;
            data[i * 4 + 1] = (ushort)joints[i].Y;
            data[i * 4 + 2] = (ushort)joints[i].Z;
            data[i * 4 + 3] = (ushort)joints[i].W;
        }
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, joints.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<int> indices)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
