using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Skinned meshes moved by their bones on the CPU and drawn with the plain variant of their program. A software GL
/// runs the vertex program on the drawing thread, and the skinned variants read each vertex's bones (and an
/// instanced draw's matrices) by an index it gathers lane by lane: a crowd's rigid instanced draw cost 1.4 times the
/// same vertices drawn plain. Here each unit's vertices go to world space by its palette and matrix, into one stream
/// of positions and normals beside a copy of the mesh's other attributes made once (<see cref="CrowdBuffers"/>), and
/// the items are drawn with the view-projection alone: one draw for each run of items with equal own values
/// (<see cref="ShaderProgram.InstanceValues"/>), taken in their order when they blend and grouped when they are opaque.
/// </summary>
internal sealed class SkinnedCrowdDraws : IDisposable
{
    private readonly ConditionalWeakTable<Mesh, CrowdBuffers> _buffers = new();
    private Vector4[] _values = [];
    private int[] _order = [];
    private bool[] _taken = [];
    private readonly Matrix4x4[] _bones = new Matrix4x4[SkinnedMeshRenderer.MaxBones];

    /// <summary>Draws the items (skinned mesh renderers of one mesh, with palettes) with the first one's material; returns the draws made.</summary>
    public int Draw(DrawerServices services, Mesh mesh, int subMesh, ReadOnlySpan<RenderItem> items, in CameraPass pass)
    {
        if (items.Length == 0 || (uint)subMesh >= (uint)mesh.SubMeshCount || mesh.GetIndices(subMesh).Length == 0) return 0;
        var buffers = Buffers(mesh);
        if (buffers is null) return 0;
        var material = items[0].Material;
        var program = services.Binder.Bind(material, skinned: false, Matrix4x4.Identity, pass.ViewProjection);
        var shader = services.Shaders.For(material.ShaderName);
        var count = items.Length;
        if (_values.Length < count)
        {
            _values = new Vector4[Math.Max(count, _values.Length * 2)];
            _order = new int[_values.Length];
            _taken = new bool[_values.Length];
        }
        for (var i = 0; i < count; i++) _values[i] = shader.InstanceValues(items[i].Material);
        Order(count, blended: items[0].IsTransparent);

        var skinned = buffers.Begin(count);
        for (var u = 0; u < count; u++)
        {
            ref readonly var item = ref items[_order[u]];
            Skin(buffers, ((SkinnedMeshRenderer)item.Renderer).Palette, item.Renderer.RenderMatrix, skinned.Slice(u * buffers.VertexCount, buffers.VertexCount));
        }
        buffers.Upload(count);

        var draws = 0;
        for (var start = 0; start < count;)
        {
            var values = _values[_order[start]];
            var end = start + 1;
            while (end < count && _values[_order[end]] == values) end++;
            program.SetInstanceValues(values);
            buffers.Draw(subMesh, start, end - start);
            draws++;
            start = end;
        }
        return draws;
    }

    // The items' drawing order: as they came when they blend (what covers what), else grouped by their own values,
    // each group in the order it came, so that equal values take one draw.
    private void Order(int count, bool blended)
    {
        var order = _order;
        if (blended)
        {
            for (var i = 0; i < count; i++) order[i] = i;
            return;
        }
        var taken = _taken;
        Array.Clear(taken, 0, count);
        var placed = 0;
        for (var i = 0; i < count; i++)
        {
            if (taken[i]) continue;
            var values = _values[i];
            for (var j = i; j < count; j++)
            {
                if (taken[j] || _values[j] != values) continue;
                taken[j] = true;
                order[placed++] = j;
            }
        }
    }

    // Each vertex to world space as the skinned program moves it: by its weighted bones' palette matrices, then the model matrix.
    private void Skin(CrowdBuffers buffers, ReadOnlySpan<Matrix4x4> palette, in Matrix4x4 model, Span<SkinnedVertex> into)
    {
        var bones = _bones;
        var known = Math.Min(palette.Length, bones.Length);
        for (var b = 0; b < known; b++) bones[b] = palette[b] * model;
        var sources = buffers.Sources;
        for (var v = 0; v < into.Length; v++)
        {
            ref readonly var source = ref sources[v];
            var skin = source.Rigid ? Bone(bones, known, source.Bones.X) : Blend(bones, known, source.Bones, source.Weights);
            into[v] = new SkinnedVertex(Vector3.Transform(source.Position, skin), Vector3.TransformNormal(source.Normal, skin));
        }
    }

    // A bone the palette does not hold moves nothing (its weight counts for no matrix).
    private static Matrix4x4 Bone(Matrix4x4[] bones, int known, float index) =>
        (uint)(int)index < (uint)known ? bones[(int)index] : default;

    private static Matrix4x4 Blend(Matrix4x4[] bones, int known, Vector4 index, Vector4 weight) =>
        Bone(bones, known, index.X) * weight.X + Bone(bones, known, index.Y) * weight.Y
        + Bone(bones, known, index.Z) * weight.Z + Bone(bones, known, index.W) * weight.W;

    private CrowdBuffers? Buffers(Mesh mesh) => GpuCache.Get(_buffers, mesh, static (buffers, m) => buffers.Prepare(m));

    public void Dispose()
    {
        foreach (var (_, buffers) in _buffers) buffers.Release();
        _buffers.Clear();
    }
}
