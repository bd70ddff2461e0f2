using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// A skinned mesh: the bone palette goes to the skinned variant of the material's program, which moves
/// each vertex by its four weighted bones. A mesh without bone weights, or with more bones than the
/// palette holds, is drawn unskinned.
/// </summary>
internal sealed class SkinnedMeshRendererDrawer(DrawerServices services) : RenderKindDrawer<SkinnedMeshRenderer>(services)
{
    protected override int Draw(SkinnedMeshRenderer renderer, in RenderItem item, in CameraPass pass)
    {
        var mesh = Services.Cache.Mesh(item.Mesh);
        if (mesh is null) return 0;
        var palette = renderer.Palette;
        var skinned = item.Mesh.HasBones && palette.Length > 0 && palette.Length <= SkinnedMeshRenderer.MaxBones;
        var program = Services.Binder.Bind(item.Material, skinned, renderer.RenderMatrix, pass.ViewProjection);
        if (skinned) program.SetBones(palette);
        mesh.Draw(item.SubMesh);
        return 1;
    }

    public override void End() => Services.Binder.End();
}
