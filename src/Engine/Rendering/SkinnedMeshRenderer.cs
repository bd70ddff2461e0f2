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
    [SerializedField] private Matrix4x4[] _bindPoses = [];
    private Matrix4x4[] _palette = [];
    private int[] _parents = [];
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

    /// <summary>Per bone, the inverse of its bind-pose matrix in mesh space.</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = value ?? [];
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
    /// parent's result, so a skeleton costs one matrix build and two products per bone.
    /// </summary>
    public void UpdatePalette()
    {
        var count = Math.Min(_bones.Length, _bindPoses.Length);
        if (!_layoutKnown || _palette.Length != count) Layout(count);
        if (count == 0) return;
        // Each bone's placement in this renderer's space, kept only while its children need it: on the stack, so
        // that the renderers of a crowd do not each keep a second array of matrices the caches must hold.
        Span<Matrix4x4> relative = count <= MaxBones ? stackalloc Matrix4x4[count] : new Matrix4x4[count];
        var toLocal = Transform.WorldToLocal;
        for (var i = 0; i < count; i++)
        {
            var bone = _bones[i];
            if (bone is null || !bone.SceneObject.IsAlive)
            {
                relative[i] = Matrix4x4.Identity;
                _palette[i] = _bindPoses[i];
                continue;
            }
            var parent = _parents[i];
            relative[i] = parent >= 0 ? LocalMatrix(bone) * relative[parent] : bone.LocalToWorld * toLocal;
            _palette[i] = _bindPoses[i] * relative[i];
        }
    }

    private void Layout(int count)
    {
        _palette = new Matrix4x4[count];
        _parents = new int[count];
        for (var i = 0; i < count; i++)
        {
            _parents[i] = -1;
            var parent = _bones[i]?.Parent;
            if (parent is null) continue;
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

    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        if (s != Vector3.One)
        {
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        }
        var p = t.LocalPosition;
        m.M41 = p.X;
        m.M42 = p.Y;
        m.M43 = p.Z;
        return m;
    }
}
