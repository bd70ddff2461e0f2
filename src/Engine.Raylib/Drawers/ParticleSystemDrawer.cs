using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws particle systems: each living particle as a camera-facing quad, with the tinted particle shader
/// (texture × particle colour × material tint, times two for the tint's "_TintColor" form), blended
/// additively when the material's shader name says so and by alpha otherwise. The particles stream into
/// one dynamic vertex buffer that grows to the largest system seen and is reused every draw.
/// </summary>
internal sealed class ParticleSystemDrawer : RenderKindDrawer<ParticleSystem>
{
    private const string TintProperty = "_TintColor";
    private const int Stride = 32; // centre 3 floats, uv 2 floats, offset 2 floats, colour 4 bytes
    private const int OffsetLocation = 5;

    private readonly ShaderTable _shaders;
    private uint _vao;
    private uint _vbo;
    private uint _ibo;
    private int _capacity;
    private byte[] _staging = [];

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

    protected override unsafe int Draw(ParticleSystem system, in RenderItem item, in CameraPass pass)
    {
        var quads = system.QuadCount;
        var mesh = system.RenderMesh;
        var program = _shaders.Particles;
        if (quads == 0 || mesh is null || program.Id == 0) return 0;
        EnsureCapacity(quads);
        Fill(mesh, quads);
        var material = item.Material;
        var camera = pass.Camera;
        var textureId = Services.Cache.TextureId(material.MainTexture);
        if (textureId == 0) textureId = Services.Cache.TextureId(Services.White);
        // Additive adds the source scaled by its alpha, which is what fading particles need. A change of blend
        // mode flushes the library's own batch, which unbinds the program: bind it again afterwards.
        Rlgl.SetBlendMode(IsAdditive(material) ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.EnableShader(program.Id);
        program.SetMatrix(ParticleProgram.ModelView, system.RenderMatrix * camera.ViewMatrix);
        program.SetMatrix(ParticleProgram.Projection, camera.ProjectionMatrix);
        var tint = material.TryGetColor(TintProperty, out var t)
            ? new Vector4(t.r * 2f, t.g * 2f, t.b * 2f, t.a * 2f)
            : new Vector4(material.Color.r, material.Color.g, material.Color.b, material.Color.a);
        program.SetCommon(Matrix4x4.Identity, Matrix4x4.Identity, tint, new Vector4(1, 1, 0, 0), 0f, textureId);
        Rlgl.EnableVertexArray(_vao);
        fixed (byte* v = _staging) Rlgl.UpdateVertexBuffer(_vbo, v, quads * 4 * Stride, 0);
        GlNative.DrawElements(GlNative.Triangles, quads * 6, GlNative.UnsignedInt, 0);
        Rlgl.DisableVertexArray();
        return 1;
    }

    private void Fill(Engine.Rendering.Mesh mesh, int quads)
    {
        var centres = mesh.Vertices;
        var uvs = mesh.GetUvs(0);
        var offsets = mesh.GetUvs(1);
        var colors = mesh.Colors;
        var floats = MemoryMarshal.Cast<byte, float>(_staging.AsSpan());
        for (var i = 0; i < quads * 4; i++)
        {
            var f = i * (Stride / 4);
            var p = centres[i];
            floats[f] = p.X;
            floats[f + 1] = p.Y;
            floats[f + 2] = p.Z;
            floats[f + 3] = uvs[i].X;
            floats[f + 4] = uvs[i].Y;
            floats[f + 5] = offsets[i].X;
            floats[f + 6] = offsets[i].Y;
            var (r, g, b, a) = colors[i].ToBytes();
            var o = i * Stride + 28;
            _staging[o] = r;
            _staging[o + 1] = g;
            _staging[o + 2] = b;
            _staging[o + 3] = a;
        }
    }

    private unsafe void EnsureCapacity(int quads)
    {
        if (quads <= _capacity) return;
        ReleaseBuffers();
        _capacity = Math.Max(quads, Math.Max(64, _capacity * 2));
        _staging = new byte[_capacity * 4 * Stride];
        var indices = QuadIndices.For(_capacity);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (byte* v = _staging) _vbo = Rlgl.LoadVertexBuffer(v, _staging.Length, true);
        VertexAttributes.Add(GpuMesh.PositionLocation, 3, GlNative.Float, false, Stride, 0);
        VertexAttributes.Add(GpuMesh.UvLocation, 2, GlNative.Float, false, Stride, 12);
        VertexAttributes.Add(OffsetLocation, 2, GlNative.Float, false, Stride, 20);
        VertexAttributes.Add(GpuMesh.ColorLocation, 4, GlNative.UnsignedByte, true, Stride, 28);
        fixed (int* ix = indices) _ibo = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(int), false);
        Rlgl.DisableVertexArray();
    }

    private void ReleaseBuffers()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ibo != 0) Rlgl.UnloadVertexBuffer(_ibo);
        _vao = _vbo = _ibo = 0;
    }

    public override void Dispose() => ReleaseBuffers();
}
