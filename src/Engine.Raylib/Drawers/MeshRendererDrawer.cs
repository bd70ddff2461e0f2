using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// A mesh at its renderer's matrix, with the program of its material's shader and its baked light. Meshes
/// without baked light whose materials draw alike (a crowd's weapons) are drawn instanced; small see-through
/// ones, each its own (damage numbers), are merged into one draw while they follow one another.
/// </summary>
internal sealed class MeshRendererDrawer(DrawerServices services) : RenderKindDrawer<MeshRenderer>(services)
{
    private readonly MergedMeshDraws _merged = new();

    protected override int Draw(MeshRenderer renderer, in RenderItem item, in CameraPass pass) => DrawMesh(Services, item, pass, renderer);

    public override bool TryInstanceKey(in RenderItem item, out InstanceKey key)
    {
        key = default;
        return !Services.Binder.HasLightMap((MeshRenderer)item.Renderer)
            && (_merged.TryKey(Services, item, out key) || InstancedDraws.TryKey(Services, item, 0, out key));
    }

    public override int DrawInstanced(in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass) =>
        _merged.Owns(key) ? _merged.Draw(Services, key, items, pass) : InstancedDraws.Draw(Services, key, items, pass);

    public override void End() => Services.Binder.End();

    public override void Dispose() => _merged.Dispose();

    /// <summary>One sub-mesh at its renderer's matrix; shared by the kinds that draw plain meshes.</summary>
    internal static int DrawMesh(DrawerServices services, in RenderItem item, in CameraPass pass, MeshRenderer? lit = null)
    {
        var mesh = services.Cache.Mesh(item.Mesh);
        if (mesh is null) return 0;
        var program = services.Binder.Bind(item.Material, skinned: false, item.Renderer.RenderMatrix, pass.ViewProjection);
        if (lit is not null) services.Binder.BindLightMap(program, lit);
        mesh.Draw(item.SubMesh);
        return 1;
    }
}
