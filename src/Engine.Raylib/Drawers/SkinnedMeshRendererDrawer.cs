using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// A skinned mesh: moved by its bone palette on the CPU and drawn with the plain variant of the material's program
/// (<see cref="SkinnedCrowdDraws"/>), alone or with the crowd of its model whose materials draw alike. A mesh
/// without bone weights, or with more bones than the palette holds, is drawn unskinned.
/// </summary>
internal sealed class SkinnedMeshRendererDrawer(DrawerServices services) : RenderKindDrawer<SkinnedMeshRenderer>(services)
{
    private readonly SkinnedCrowdDraws _crowds = new();

    protected override int Draw(SkinnedMeshRenderer renderer, in RenderItem item, in CameraPass pass)
    {
        if (Skinned(item.Mesh, renderer.Palette)) return _crowds.Draw(Services, item.Mesh, item.SubMesh, new ReadOnlySpan<RenderItem>(in item), pass);
        var mesh = Services.Cache.Mesh(item.Mesh);
        if (mesh is null) return 0;
        Services.Binder.Bind(item.Material, skinned: false, renderer.RenderMatrix, pass.ViewProjection);
        mesh.Draw(item.SubMesh);
        return 1;
    }

    public override bool TryInstanceKey(in RenderItem item, out InstanceKey key)
    {
        var palette = ((SkinnedMeshRenderer)item.Renderer).Palette;
        return InstancedDraws.TryKey(Services, item, Skinned(item.Mesh, palette) ? palette.Length : 0, out key);
    }

    public override int DrawInstanced(in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass) =>
        key.Bones > 0 ? _crowds.Draw(Services, key.Mesh, key.SubMesh, items, pass) : InstancedDraws.Draw(Services, key, items, pass);

    private static bool Skinned(Mesh mesh, ReadOnlySpan<System.Numerics.Matrix4x4> palette) =>
        mesh.HasBones && palette.Length > 0 && palette.Length <= SkinnedMeshRenderer.MaxBones;

    public override void End() => Services.Binder.End();

    public override void Dispose() => _crowds.Dispose();
}
