using Material = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>Writes each fragment's depth (0 near, 1 far) as its colour: how a depth target is filled for materials to sample.</summary>
internal sealed class DepthProgram() : ShaderProgram("depth", """
    void main()
    {
        fragColor = vec4(vec3(gl_FragCoord.z), 1.0);
    }
    """)
{
    public const string ShaderName = Engine.Rendering.ShaderNames.Depth;

    public override void SetMaterial(GlProgram program, Material material)
    {
    }
}
