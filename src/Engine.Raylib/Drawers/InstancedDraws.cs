using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// The instanced drawing of plain meshes: items of one <see cref="InstanceKey"/> go through the instanced variant
/// of their program with their matrices in the <see cref="InstanceBuffer"/>, as many at a time as its block holds.
/// (Skinned crowds are skinned on the CPU instead: <see cref="SkinnedCrowdDraws"/>.)
/// </summary>
internal static class InstancedDraws
{
    /// <summary>The key of an item whose material's shader may be instanced; false draws it alone.</summary>
    public static bool TryKey(DrawerServices services, in RenderItem item, int bones, out InstanceKey key)
    {
        if (!services.Binder.TryInstanceState(item.Material, out var surface))
        {
            key = default;
            return false;
        }
        key = new InstanceKey(item.Mesh, item.SubMesh, bones, surface);
        return true;
    }

    /// <summary>Draws the items of one unskinned key.</summary>
    public static int Draw(DrawerServices services, in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass)
    {
        var mesh = services.Cache.Mesh(key.Mesh);
        if (mesh is null || items.Length == 0) return 0;
        var buffer = services.Instances;
        var program = services.Binder.BindInstanced(items[0].Material, key.Surface, skinned: false, rigid: false);
        if (!buffer.Begin(0)) return 0;
        var draws = 0;
        var shader = key.Surface.Shader;
        foreach (ref readonly var item in items)
        {
            if (!buffer.HasRoom)
            {
                buffer.Draw(program, mesh, key.SubMesh);
                draws++;
            }
            var model = item.Renderer.RenderMatrix;
            buffer.Add(model * pass.ViewProjection, model, default, shader.InstanceValues(item.Material));
        }
        buffer.Draw(program, mesh, key.SubMesh);
        return draws + 1;
    }
}
