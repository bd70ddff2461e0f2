using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by a skeleton: each vertex follows up to four bones by weight. After every frame
/// (once clips have posed the bones) it computes the bone palette, the matrices that take a bind-pose vertex
/// into this renderer's space; the backend hands the palette to its shader, headless runs keep it for tests.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most bones one draw can take (the shader's palette size).</summary>
    public const int MaxBones = 64;

    [SerializedField] private Mesh? _mesh;
    [SerializedField] private Transform?[] _bones = [];
    // Shared by the clones of a renderer (a memory, which the cloner passes on, not an array it copies): a crowd of
    // one model reads one table from the caches instead of a copy per unit.
    [SerializedField] private ReadOnlyMemory<Matrix4x4> _bindPoses = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _palette = [];
    private int[] _parents = [];
    // Per bone whose parent is not a bone, how its parent's space reaches this renderer's (see UpdatePalette).
    private RootPlacement[] _roots = [];
    private bool _layoutKnown;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The bone transforms, in the order the mesh's bone indices use.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _layoutKnown = false;
        }
    }

    /// <summary>Per bone, the inverse of its bind-pose matrix in mesh space; shared with the renderer's clones.</summary>
    public ReadOnlyMemory<Matrix4x4> BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = value;
            _layoutKnown = false;
        }
    }

    /// <summary>The bone matrices of the last computed pose (row-vector convention), one per bone.</summary>
    public ReadOnlySpan<Matrix4x4> Palette => _palette;

    public override Mesh? RenderMesh => _mesh;

    /// <summary>Where a bind-pose vertex is drawn in world space under the current palette (for tests and picking).</summary>
    public Vector3 SkinnedPosition(int vertex)
    {
        if (_mesh is null || (uint)vertex >= (uint)_mesh.VertexCount) throw new ArgumentOutOfRangeException(nameof(vertex));
        var p = _mesh.Vertices[vertex];
        if (!_mesh.HasBones || _palette.Length == 0) return Vector3.Transform(p, RenderMatrix);
        var idx = _mesh.BoneIndices[vertex];
        var w = _mesh.BoneWeights[vertex];
        var skinned = Blend(p, idx.X, w.X) + Blend(p, idx.Y, w.Y) + Blend(p, idx.Z, w.Z) + Blend(p, idx.W, w.W);
        return Vector3.Transform(skinned, RenderMatrix);
    }

    private Vector3 Blend(Vector3 p, float index, float weight)
    {
        var i = (int)index;
        return weight == 0 || (uint)i >= (uint)_palette.Length ? Vector3.Zero : Vector3.Transform(p, _palette[i]) * weight;
    }

    protected internal override void OnAfterFrame() => UpdatePalette();

    /// <summary>
    /// Recomputes the palette from the bones' current local placements. Bones below other bones reuse their
    /// parent's result, so a skeleton costs one matrix build and two products per bone. A skeleton's top bones
    /// usually sit beside the renderer's object under one parent: their placement in the renderer's space is
    /// then their own matrix times the inverse of the renderer's, with no walk up the scene to the world and back.
    /// </summary>
    public void UpdatePalette()
    {
        var count = Math.Min(_bones.Length, _bindPoses.Length);
        if (!_layoutKnown || _palette.Length != count) Layout(count);
        if (count == 0) return;
        // Each bone's placement in this renderer's space, kept only while its children need it: on the stack, so
        // that the renderers of a crowd do not each keep a second array of matrices the caches must hold.
        Span<Matrix4x4> relative = count <= MaxBones ? stackalloc Matrix4x4[count] : new Matrix4x4[count];
        // The bones' placements are gathered first in a loop of loads alone: a crowd's bones have left the caches
        // by the time its palettes are made, and so their misses overlap instead of waiting one by one behind the
        // matrix products.
        Span<BonePose> poses = count <= MaxBones ? stackalloc BonePose[count] : new BonePose[count];
        var bones = _bones.AsSpan(0, count);
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            poses[i] = bone is null || !bone.SceneObject.IsAlive
                ? default
                : new BonePose(bone.LocalRotation, bone.LocalPosition, bone.LocalScale, true);
        }
        var bindPoses = _bindPoses.Span;
        var palette = _palette.AsSpan(0, count);
        Matrix4x4? fromSibling = null, fromWorld = null;
        for (var i = 0; i < palette.Length; i++)
        {
            ref readonly var pose = ref poses[i];
            if (!pose.Alive)
            {
                relative[i] = Matrix4x4.Identity;
                palette[i] = bindPoses[i];
                continue;
            }
            var bone = bones[i]!;
            var parent = _parents[i];
            if (parent >= 0) relative[i] = LocalMatrix(pose.Rotation, pose.Position, pose.Scale) * relative[parent];
            else relative[i] = _roots[i] switch
            {
                RootPlacement.UnderRenderer when ReferenceEquals(bone.Parent, Transform) => LocalMatrix(pose.Rotation, pose.Position, pose.Scale),
                RootPlacement.BesideRenderer when ReferenceEquals(bone.Parent, Transform.Parent) =>
                    LocalMatrix(pose.Rotation, pose.Position, pose.Scale) * (fromSibling ??= Invert(LocalMatrix(Transform.LocalRotation, Transform.LocalPosition, Transform.LocalScale))),
                _ => bone.LocalToWorld * (fromWorld ??= Transform.WorldToLocal),
            };
            palette[i] = bindPoses[i] * relative[i];
        }
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    private void Layout(int count)
    {
        _palette = new Matrix4x4[count];
        _parents = new int[count];
        _roots = new RootPlacement[count];
        for (var i = 0; i < count; i++)
        {
            _parents[i] = -1;
            var parent = _bones[i]?.Parent;
            if (parent is null) continue;
            // Checked again at every update, so a bone moved elsewhere since takes the general road.
            _roots[i] = ReferenceEquals(parent, Transform) ? RootPlacement.UnderRenderer
                : ReferenceEquals(parent, Transform.Parent) ? RootPlacement.BesideRenderer : RootPlacement.Elsewhere;
            // Only a parent computed earlier can be reused; glTF and our importer list parents first.
            for (var j = 0; j < i; j++)
            {
                if (!ReferenceEquals(_bones[j], parent)) continue;
                _parents[i] = j;
                break;
            }
        }
        _layoutKnown = true;
    }

    private static Matrix4x4 LocalMatrix(Quaternion rotation, Vector3 p, Vector3 s)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        if (s != Vector3.One)
        {
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        }
        m.M41 = p.X;
        m.M42 = p.Y;
        m.M43 = p.Z;
        return m;
    }

    /// <summary>A bone's local placement as the palette's pass read it; not alive for a missing or dying bone.</summary>
    private readonly record struct BonePose(Quaternion Rotation, Vector3 Position, Vector3 Scale, bool Alive);

    /// <summary>Where a top bone's parent stands against the renderer's object.</summary>
    private enum RootPlacement : byte
    {
        Elsewhere,
        UnderRenderer,
        BesideRenderer,
    }
}
