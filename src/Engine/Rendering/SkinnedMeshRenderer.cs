using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by a skeleton: each vertex follows up to four bones by weight. After every frame
/// (once clips have posed the bones) it computes the bone palette, the matrices that take a bind-pose vertex
/// into this renderer's space; the backend hands the palette to its shader, headless runs keep it for tests.
/// A skeleton laid out as models are (every top bone under or beside the renderer's object, no bone shared with
/// another renderer) keeps its bones' placements side by side in a pose block of its own: clips write the pose
/// there and the palette is made from there, as soon as a clip has posed it, while the block is still in the
/// caches, and no bone's object is read in either pass. The bones and the renderer's own transform raise the
/// block's mark when anything changes them, and after the frame the palette is made again only if the mark was
/// raised since.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer, IPlacementWatcher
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
    // The bones' placements while the layout allows, and the mark they and the renderer's transform raise.
    private PoseBlock? _mark;
    // The transforms the mark was put on (the renderer's own first), to take it off again; empty while unwatched.
    private Transform[] _watched = [];

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>
    /// The bone transforms, in the order the mesh's bone indices use. The skeleton is laid out when an array is
    /// set: to change a bone, set an array again.
    /// </summary>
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

    protected internal override void OnAfterFrame()
    {
        if (_layoutKnown && _mark is { Raised: false }) return;
        UpdatePalette();
    }

    protected internal override void OnDestroyed() => Unwatch();

    // A clip has just posed some of the bones: make the palette while they are hot, if the after-frame pass would
    // make it this frame (the mark then keeps it until anything changes again).
    void IPlacementWatcher.PlacementsSettled()
    {
        if (_layoutKnown && _mark is not null && Running && Started && !IsDestroyed) UpdatePalette();
    }

    /// <summary>
    /// Recomputes the palette from the bones' current local placements. Bones below other bones reuse their
    /// parent's result, so a skeleton costs one matrix build and two products per bone. A skeleton's top bones
    /// usually sit beside the renderer's object under one parent: their placement in the renderer's space is
    /// then their own matrix times the inverse of the renderer's, with no walk up the scene to the world and back.
    /// </summary>
    [SkipLocalsInit]
    public void UpdatePalette()
    {
        // Laid out, the palette has the skeleton's length: setting the bones or the bind poses lays it out again.
        var count = _layoutKnown ? _palette.Length : Math.Min(_bones.Length, _bindPoses.Length);
        if (!_layoutKnown || _mark is { Relinked: true }) Layout(count);
        if (_mark is { } mark) mark.Raised = false;
        if (count == 0) return;
        // Each bone's placement in this renderer's space, kept only while its children need it: on the stack, so
        // that the renderers of a crowd do not each keep a second array of matrices the caches must hold.
        Span<Matrix4x4> relative = count <= MaxBones ? stackalloc Matrix4x4[count] : new Matrix4x4[count];
        var bindPoses = _bindPoses.Span;
        var palette = _palette.AsSpan(0, count);
        if (_mark is { } block)
        {
            FromBlock(block, relative, bindPoses, palette);
            return;
        }
        var bones = _bones.AsSpan(0, count);
        var poses = Gather(bones, count <= MaxBones ? stackalloc BoneLocal[count] : new BoneLocal[count]);
        var own = Transform;
        Matrix4x4? fromSibling = null, fromWorld = null;
        for (var i = 0; i < palette.Length; i++)
        {
            ref readonly var pose = ref poses[i];
            var bone = bones[i];
            if (bone is null)
            {
                relative[i] = Matrix4x4.Identity;
                palette[i] = bindPoses[i];
                continue;
            }
            var parent = _parents[i];
            if (parent >= 0) relative[i] = BoneMatrices.LocalTimes(pose, relative[parent]);
            else relative[i] = _roots[i] switch
            {
                RootPlacement.UnderRenderer when ReferenceEquals(bone.Parent, own) => BoneMatrices.Local(pose),
                RootPlacement.BesideRenderer when ReferenceEquals(bone.Parent, own.Parent) => BoneMatrices.LocalTimes(pose, fromSibling ??= FromSibling(own)),
                _ => bone.LocalToWorld * (fromWorld ??= own.WorldToLocal),
            };
            // A bone queued for destruction stays in the scene until the frame ends: its children still hang from
            // it, while it takes its bind pose.
            palette[i] = pose.Alive ? bindPoses[i] * relative[i] : bindPoses[i];
        }
    }

    /// <summary>
    /// The palette from the block alone: while it stores the skeleton, every relink has laid it out again, so each
    /// top bone hangs under the renderer or beside it, and the renderer's own placement is read only when it moved.
    /// </summary>
    private void FromBlock(PoseBlock block, Span<Matrix4x4> relative, ReadOnlySpan<Matrix4x4> bindPoses, Span<Matrix4x4> palette)
    {
        var poses = block.Local.AsSpan(0, palette.Length);
        var parents = _parents.AsSpan(0, palette.Length);
        for (var i = 0; i < palette.Length; i++)
        {
            ref readonly var pose = ref poses[i];
            var parent = parents[i];
            if (parent >= 0) relative[i] = BoneMatrices.LocalTimes(pose, relative[parent]);
            else if (_roots[i] == RootPlacement.UnderRenderer) relative[i] = BoneMatrices.Local(pose);
            else
            {
                if (block.HolderMoved)
                {
                    block.HolderInverse = FromSibling(Transform);
                    block.HolderMoved = false;
                }
                relative[i] = BoneMatrices.LocalTimes(pose, block.HolderInverse);
            }
            palette[i] = pose.Alive ? bindPoses[i] * relative[i] : bindPoses[i];
        }
    }

    /// <summary>From the renderer's parent's space into the renderer's: the inverse of its own local placement.</summary>
    private static Matrix4x4 FromSibling(Transform own) =>
        Invert(BoneMatrices.Local(new BoneLocal { Rotation = own.LocalRotation, Position = own.LocalPosition, Scale = own.LocalScale }));

    private static Span<BoneLocal> Gather(ReadOnlySpan<Transform?> bones, Span<BoneLocal> poses)
    {
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            poses[i] = bone is null ? default : new BoneLocal { Rotation = bone.LocalRotation, Position = bone.LocalPosition, Scale = bone.LocalScale, Alive = bone.ObjectAlive };
        }
        return poses;
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    private void Layout(int count)
    {
        Unwatch();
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
        Watch(count);
    }

    /// <summary>
    /// Stores the bones in a block of their own and puts its mark on the renderer's transform, unless the skeleton's
    /// layout rules it out.
    /// </summary>
    private void Watch(int count)
    {
        if (count == 0) return;
        var watched = new Transform[count + 1];
        watched[0] = Transform;
        for (var i = 0; i < count; i++)
        {
            // A top bone placed elsewhere depends on the world placements of objects the mark does not watch; a
            // missing bone or one without a parent is laid out as placed elsewhere.
            if (_parents[i] < 0 && _roots[i] == RootPlacement.Elsewhere) return;
            watched[i + 1] = _bones[i]!;
        }
        var block = new PoseBlock(this, count);
        for (var i = 0; i < watched.Length; i++)
        {
            // A bone listed twice, or the renderer's own transform among its bones, keeps the general road.
            if (i == 0 ? watched[0].Watch(block) : watched[i].Store(block, i - 1)) continue;
            for (var j = 0; j < i; j++) watched[j].Unwatch(block);
            block.Retire();
            return;
        }
        block.Raised = true;
        _mark = block;
        _watched = watched;
    }

    private void Unwatch()
    {
        if (_mark is not { } block) return;
        foreach (var t in _watched) t.Unwatch(block);
        block.Retire();
        _watched = [];
        _mark = null;
    }

    /// <summary>Where a top bone's parent stands against the renderer's object.</summary>
    private enum RootPlacement : byte
    {
        Elsewhere,
        UnderRenderer,
        BesideRenderer,
    }
}
