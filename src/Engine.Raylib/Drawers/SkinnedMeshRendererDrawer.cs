using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// A skinned mesh: the bone palette goes to the skinned variant of the material's program, which moves
/// each vertex by its four weighted bones. A mesh without bone weights, or with more bones than the
/// palette holds, is drawn unskinned. A crowd of one model with materials that draw alike is drawn instanced,
/// each unit's palette in the instance buffer.
/// </summary>
internal sealed class SkinnedMeshRendererDrawer(DrawerServices services) : RenderKindDrawer<SkinnedMeshRenderer>(services)
{
    protected override int Draw(SkinnedMeshRenderer renderer, in RenderItem item, in CameraPass pass)
    {
        var mesh = Services.Cache.Mesh(item.Mesh);
        if (mesh is null) return 0;
        var palette = renderer.Palette;
        var skinned = Skinned(item.Mesh, palette);
        var program = Services.Binder.Bind(item.Material, skinned, renderer.RenderMatrix, pass.ViewProjection, skinned && mesh.Rigid);
        if (skinned) program.SetBones(palette);
        mesh.Draw(item.SubMesh);
        return 1;
    }

    public override bool TryInstanceKey(in RenderItem item, out InstanceKey key)
    {
        var palette = ((SkinnedMeshRenderer)item.Renderer).Palette;
        return InstancedDraws.TryKey(Services, item, Skinned(item.Mesh, palette) ? palette.Length : 0, out key);
    }

    public override int DrawInstanced(in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass) => InstancedDraws.Draw(Services, key, items, pass);

    private static bool Skinned(Mesh mesh, ReadOnlySpan<System.Numerics.Matrix4x4> palette) =>
        mesh.HasBones && palette.Length > 0 && palette.Length <= SkinnedMeshRenderer.MaxBones;

    public override void End() => Services.Binder.End();
}
