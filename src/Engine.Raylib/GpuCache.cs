using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>GPU copies of meshes and textures, made lazily on first draw and remade when the asset changes.</summary>
internal sealed class GpuCache : IDisposable
{
    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly ConditionalWeakTable<Engine.Rendering.Texture2D, GpuTexture> _textures = new();
    private readonly ConditionalWeakTable<Engine.Rendering.RenderTexture, GpuRenderTarget> _targets = new();

    /// <summary>
    /// Vertices of meshes seen for the first time that one frame uploads; the meshes past it wait for the next
    /// frames (undrawn until then), so a battle's arrival is spread instead of paid in one frame.
    /// </summary>
    public const int FirstUploadVerticesPerFrame = 65_536;

    private int _firstUploadVertices;

    /// <summary>Starts a frame's upload budget.</summary>
    public void BeginFrame() => _firstUploadVertices = 0;

    public GpuMesh? Mesh(Mesh mesh)
    {
        if (!mesh.IsDestroyed && !_meshes.TryGetValue(mesh, out _))
        {
            // The first new mesh of a frame always goes up, however large, so every mesh gets its turn.
            if (_firstUploadVertices > 0 && _firstUploadVertices + mesh.VertexCount > FirstUploadVerticesPerFrame) return null;
            _firstUploadVertices += Math.Max(1, mesh.VertexCount);
        }
        return Get(_meshes, mesh, static (g, m) => g.Upload(m));
    }

    public GpuRenderTarget? Target(Engine.Rendering.RenderTexture texture)
    {
        var target = Get(_targets, texture, static (g, t) => g.Upload(t));
        target?.SyncPixels(texture);
        return target;
    }

    /// <summary>The GL texture id for a material's texture, or 0 when there is none to sample.</summary>
    public uint TextureId(Engine.Rendering.Texture? texture) => texture switch
    {
        Engine.Rendering.Texture2D t => Get(_textures, t, static (g, x) => g.Upload(x))?.Id ?? 0,
        Engine.Rendering.RenderTexture r => Target(r)?.ColorTextureId ?? 0,
        _ => 0,
    };

    /// <summary>The GPU copy of the asset in the table, made again when the asset changed; a destroyed asset's is released.</summary>
    internal static TGpu? Get<TAsset, TGpu>(ConditionalWeakTable<TAsset, TGpu> table, TAsset asset, Action<TGpu, TAsset> upload)
        where TAsset : RenderAsset
        where TGpu : GpuResource, new()
    {
        if (asset.IsDestroyed)
        {
            if (table.TryGetValue(asset, out var dead))
            {
                dead.Release();
                table.Remove(asset);
            }
            return null;
        }
        var gpu = table.GetOrCreateValue(asset);
        if (gpu.Version != asset.Version) upload(gpu, asset);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (_, g) in _meshes) g.Release();
        foreach (var (_, g) in _textures) g.Release();
        foreach (var (_, g) in _targets) g.Release();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
