using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws particle systems: each living particle as a camera-facing quad, with the tinted particle shader
/// (texture × particle colour × material tint, times two for the tint's "_TintColor" form), blended
/// additively when the material's shader name says so and by alpha otherwise. The particles stream into
/// one dynamic vertex buffer that grows to the largest draw seen and is reused every draw. Systems that follow
/// one another in the drawing order with one texture, tint and blend (a battle's many hit sparks) go in one
/// draw, their particles placed in the world on the CPU: each draw costs a software GL far more than its quads.
/// </summary>
internal sealed class ParticleSystemDrawer : RenderKindDrawer<ParticleSystem>
{
    private const string TintProperty = "_TintColor";
    private const int Stride = 32; // centre 3 floats, uv 2 floats, offset 2 floats, colour 4 bytes
    private const int OffsetLocation = 5;

    private readonly ShaderTable _shaders;
    private VertexArrayHandles _gl;
    private int _capacity;
    private byte[] _staging = [];
    // Stand-ins for the two blends in a batch's key (the key's mesh): the systems' own meshes differ.
    private readonly Engine.Rendering.Mesh _alphaKey = new("particles blended by alpha");
    private readonly Engine.Rendering.Mesh _additiveKey = new("particles blended additively");

    public ParticleSystemDrawer(DrawerServices services) : base(services) => _shaders = services.Shaders;

    private static bool IsAdditive(Engine.Rendering.Material material) =>
        material.ShaderName.Contains("Additive", StringComparison.OrdinalIgnoreCase);

    // Billboards have no back side.
    public override bool DrawsBothSides(in RenderItem item) => true;

    public override void Begin(in CameraPass pass) => Rlgl.EnableShader(_shaders.Particles.Id);

    public override void End()
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableShader();
    }

    protected override int Draw(ParticleSystem system, in RenderItem item, in CameraPass pass)
    {
        var quads = system.QuadCount;
        if (quads == 0 || system.RenderMesh is not { } mesh || _shaders.Particles.Id == 0) return 0;
        EnsureCapacity(quads);
        Fill(mesh, quads, 0, null);
        return Submit(item.Material, quads, system.RenderMatrix * pass.Camera.ViewMatrix, pass.Camera);
    }

    // Only blended systems: those join a batch only while they follow one another, so their order stays.
    public override bool TryInstanceKey(in RenderItem item, out InstanceKey key)
    {
        key = default;
        if (!item.IsTransparent) return false;
        var material = item.Material;
        var surface = default(SurfaceState) with { Texture = TextureOf(material), Tint = TintOf(material) };
        key = new InstanceKey(IsAdditive(material) ? _additiveKey : _alphaKey, 0, 0, surface);
        return true;
    }

    /// <summary>The systems' particles one after another in one buffer, in the world, drawn in their order by one draw.</summary>
    public override int DrawInstanced(in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass)
    {
        if (_shaders.Particles.Id == 0) return 0;
        var total = 0;
        foreach (var item in items) total += ((ParticleSystem)item.Renderer).QuadCount;
        if (total == 0) return 0;
        EnsureCapacity(total);
        var at = 0;
        foreach (var item in items)
        {
            var system = (ParticleSystem)item.Renderer;
            if (system.QuadCount == 0 || system.RenderMesh is not { } mesh) continue;
            var matrix = system.RenderMatrix;
            Fill(mesh, system.QuadCount, at, matrix.IsIdentity ? null : matrix);
            at += system.QuadCount;
        }
        return Submit(items[0].Material, at, pass.Camera.ViewMatrix, pass.Camera);
    }

    private uint TextureOf(Engine.Rendering.Material material)
    {
        var textureId = Services.Cache.TextureId(material.MainTexture);
        return textureId != 0 ? textureId : Services.Cache.TextureId(Services.White);
    }

    private static Vector4 TintOf(Engine.Rendering.Material material) =>
        material.TryGetColor(TintProperty, out var t)
            ? new Vector4(t.r * 2f, t.g * 2f, t.b * 2f, t.a * 2f)
            : new Vector4(material.Color.r, material.Color.g, material.Color.b, material.Color.a);

    private unsafe int Submit(Engine.Rendering.Material material, int quads, Matrix4x4 modelView, Camera camera)
    {
        if (quads == 0) return 0;
        var program = _shaders.Particles;
        var textureId = TextureOf(material);
        // Additive adds the source scaled by its alpha, which is what fading particles need. A change of blend
        // mode flushes the library's own batch, which unbinds the program: bind it again afterwards.
        Rlgl.SetBlendMode(IsAdditive(material) ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.EnableShader(program.Id);
        program.SetMatrix(ParticleProgram.ModelView, modelView);
        program.SetMatrix(ParticleProgram.Projection, camera.ProjectionMatrix);
        program.SetCommon(Matrix4x4.Identity, Matrix4x4.Identity, TintOf(material), new Vector4(1, 1, 0, 0), 0f, textureId);
        Rlgl.EnableVertexArray(_gl.Vao);
        fixed (byte* v = _staging) Rlgl.UpdateVertexBuffer(_gl.Vbo, v, quads * 4 * Stride, 0);
        GlNative.DrawElements(GlNative.Triangles, quads * 6, GlNative.UnsignedInt, 0);
        Rlgl.DisableVertexArray();
        return 1;
    }

    /// <param name="first">The first quad of the buffer written.</param>
    /// <param name="toWorld">Where the centres are moved first (none: they stand as given).</param>
    private void Fill(Engine.Rendering.Mesh mesh, int quads, int first, Matrix4x4? toWorld)
    {
        var centres = mesh.Vertices;
        var uvs = mesh.GetUvs(0);
        var offsets = mesh.GetUvs(1);
        var colors = mesh.Colors;
        var floats = MemoryMarshal.Cast<byte, float>(_staging.AsSpan());
        for (var i = 0; i < quads * 4; i++)
        {
            var f = (first * 4 + i) * (Stride / 4);
            var p = toWorld is { } m ? Vector3.Transform(centres[i], m) : centres[i];
            floats[f] = p.X;
            floats[f + 1] = p.Y;
            floats[f + 2] = p.Z;
            floats[f + 3] = uvs[i].X;
            floats[f + 4] = uvs[i].Y;
            floats[f + 5] = offsets[i].X;
            floats[f + 6] = offsets[i].Y;
            var (r, g, b, a) = colors[i].ToBytes();
            var o = (first * 4 + i) * Stride + 28;
            _staging[o] = r;
            _staging[o + 1] = g;
            _staging[o + 2] = b;
            _staging[o + 3] = a;
        }
    }

    private unsafe void EnsureCapacity(int quads)
    {
        if (quads <= _capacity) return;
        _gl.Release();
        _capacity = Math.Max(quads, Math.Max(64, _capacity * 2));
        _staging = new byte[_capacity * 4 * Stride];
        var indices = QuadIndices.For(_capacity);
        _gl.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_gl.Vao);
        fixed (byte* v = _staging) _gl.Vbo = Rlgl.LoadVertexBuffer(v, _staging.Length, true);
        VertexAttributes.Add(GpuMesh.PositionLocation, 3, GlNative.Float, false, Stride, 0);
        VertexAttributes.Add(GpuMesh.UvLocation, 2, GlNative.Float, false, Stride, 12);
        VertexAttributes.Add(OffsetLocation, 2, GlNative.Float, false, Stride, 20);
        VertexAttributes.Add(GpuMesh.ColorLocation, 4, GlNative.UnsignedByte, true, Stride, 28);
        fixed (int* ix = indices) _gl.Ibo = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(int), false);
        Rlgl.DisableVertexArray();
    }

    public override void Dispose() => _gl.Release();
}
