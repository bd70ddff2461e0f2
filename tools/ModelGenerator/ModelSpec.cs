using System.Numerics;

namespace ModelGenerator;

/// <summary>
/// A model described in our own (left-handed, Y up, +Z forward) space: a bone tree, boxes that follow one
/// bone each (or none), a row of colour cells for the texture, the shader its material names, and clips.
/// </summary>
public sealed class ModelSpec(string name)
{
    public string Name { get; } = name;

    /// <summary>Bones, parents before children; positions are relative to the parent bone.</summary>
    public List<BoneSpec> Bones { get; } = new();

    public List<BoxSpec> Boxes { get; } = new();

    /// <summary>RGBA colours of the texture's cells, left to right.</summary>
    public List<uint> Cells { get; } = new();

    public string Shader { get; set; } = "Unlit/Color";

    /// <summary>
    /// Baked light: the mesh gets a second UV set spanning its footprint seen from above and reads slot 0 of
    /// the scene's light maps (see <see cref="LightMapBaker"/>).
    /// </summary>
    public bool LightMapped { get; set; }

    public List<ClipSpec> Clips { get; } = new();

    /// <summary>The model's root stands for the object it is built under (see the engine's model holder).</summary>
    public bool Holder { get; set; }

    public int Bone(string boneName, string? parent, Vector3 localPosition)
    {
        var parentIndex = parent is null ? -1 : Bones.FindIndex(b => b.Name == parent);
        if (parent is not null && parentIndex < 0) throw new ArgumentException($"no bone '{parent}'", nameof(parent));
        Bones.Add(new BoneSpec(boneName, parentIndex, localPosition));
        return Bones.Count - 1;
    }

    /// <summary>Where a bone is at bind time, in model space.</summary>
    public Vector3 BindPosition(int bone) => bone < 0 ? Vector3.Zero : Bones[bone].LocalPosition + BindPosition(Bones[bone].Parent);
}

public sealed record BoneSpec(string Name, int Parent, Vector3 LocalPosition);

/// <summary>A box centred at <paramref name="Center"/> (model space, bind pose), coloured by one texture cell, moved by one bone (-1: none).</summary>
public sealed record BoxSpec(int Bone, Vector3 Center, Vector3 Size, int Cell);

/// <summary>A clip: per bone (-1: the model's root), rotation keys (euler degrees) and position keys (relative to the bone's parent).</summary>
public sealed class ClipSpec(string name, float length, bool loop)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public Dictionary<int, SortedDictionary<float, Vector3>> Rotations { get; } = new();
    public Dictionary<int, SortedDictionary<float, Vector3>> Positions { get; } = new();

    public ClipSpec Rotate(int bone, float time, Vector3 eulerDegrees)
    {
        if (!Rotations.TryGetValue(bone, out var keys)) Rotations[bone] = keys = new SortedDictionary<float, Vector3>();
        keys[time] = eulerDegrees;
        return this;
    }

    public ClipSpec Move(int bone, float time, Vector3 localPosition)
    {
        if (!Positions.TryGetValue(bone, out var keys)) Positions[bone] = keys = new SortedDictionary<float, Vector3>();
        keys[time] = localPosition;
        return this;
    }
}
