using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws every scene program of ours once, before any scene needs it, with nothing to show: one degenerate
/// triangle (three equal vertices, a zero matrix) in each blend state the scene draws that program with.
/// A software GL builds a program's machine code for each draw state at the first draw in that state, which
/// costs several milliseconds a program; paid here, in the time a finished frame has left before its present
/// (<see cref="RaylibBackend.UseSpareTime"/>), the first real draw of a battle's swords or lock circle finds
/// its code ready. The triangle has the layout of every mesh (<see cref="GpuMesh"/>) and samples the white texture
/// (nearest, repeated), as the models' colour cells are sampled.
/// </summary>
internal sealed class ShaderWarmer
{
    private readonly GpuCache _cache;
    private readonly Engine.Rendering.Texture2D _white;
    private readonly InstanceBuffer _instances;
    // Instanced variants are drawn through the instance buffer, with this many zero bones a skinned instance (-1: not instanced).
    private readonly List<(Func<GlProgram> Program, bool Blended, int InstanceBones)> _pending = new();
    private readonly Engine.Rendering.Mesh _triangle = new("warm-up triangle")
    {
        Vertices = [Vector3.Zero, Vector3.Zero, Vector3.Zero],
        Triangles = [0, 1, 2],
    };
    private int _next;

    public ShaderWarmer(GpuCache cache, ShaderTable shaders, ProjectorDrawer projectors, Engine.Rendering.Texture2D white, InstanceBuffer instances)
    {
        _cache = cache;
        _white = white;
        _instances = instances;
        foreach (var shader in shaders.ScenePrograms)
        {
            // Only the unskinned variants: skinned meshes are moved by their bones on the CPU and drawn with those.
            foreach (var blended in (ReadOnlySpan<bool>)[false, true])
            {
                _pending.Add((() => shader.Variant(false), blended, -1));
                if (shader.Instanceable) _pending.Add((() => shader.Variant(false, instanced: true), blended, 0));
                // Merged meshes are see-through.
                if (shader.Instanceable && blended) _pending.Add((() => shader.Variant(false, merged: true), blended, 0));
            }
        }
        // Projectors draw blended over the opaque receivers.
        _pending.Add((() => projectors.Program, true, -1));
    }

    /// <summary>Whether some program still waits for its first draw.</summary>
    public bool HasWork => _next < _pending.Count;

    /// <summary>How many programs and states still wait for their first draw.</summary>
    public int Waiting => _pending.Count - _next;

    /// <summary>The first draw of the next waiting program and state, into whatever frame buffer is bound.</summary>
    public void Step()
    {
        if (!HasWork) return;
        var (make, blended, instanceBones) = _pending[_next++];
        var program = make();
        var mesh = _cache.Mesh(_triangle);
        if (program.Id == 0 || mesh is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Id);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        SceneBlending.Apply(blended);
        var zero = new Matrix4x4();
        program.SetCommon(zero, zero, Vector4.One, new Vector4(1, 1, 0, 0), 0f, _cache.TextureId(_white));
        if (instanceBones < 0) mesh.Draw(0);
        else if (_instances.Begin(instanceBones))
        {
            Span<Matrix4x4> bones = stackalloc Matrix4x4[instanceBones];
            _instances.Add(zero, zero, bones, default);
            _instances.Draw(program, mesh, 0);
        }
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }
}
