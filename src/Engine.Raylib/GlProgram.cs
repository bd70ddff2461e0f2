using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// One compiled GLSL program with the uniforms every one of ours has: the matrices, the bone palette, the
/// main texture, its UV transform, the tint and the alpha cut-off. Other uniforms are looked up by name once.
/// </summary>
internal sealed class GlProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly int _mvp;
    private readonly int _model;
    private readonly int _bones;
    private readonly int _texture;
    private readonly int _tint;
    private readonly int _uvTransform;
    private readonly int _cutoff;
    private readonly int _lightMap;
    private readonly int _lightMapOn;
    private readonly int _lightMapUvTransform;
    private readonly int _instanceStride;
    private readonly int _instanceValues;

    /// <summary>The texture unit of the baked light map; the main texture is on unit 0.</summary>
    private const int LightMapUnit = 1;

    public GlProgram(string label, string vertexSource, string fragmentSource)
    {
        _shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            ConsoleLog.Error($"window: the shader '{label}' did not compile; its meshes are drawn with the default shader");
        _mvp = Location("u_mvp");
        _model = Location("u_model");
        _bones = Location("u_bones");
        _texture = Location("u_texture");
        _tint = Location("u_tint");
        _uvTransform = Location("u_uvTransform");
        _cutoff = Location("u_cutoff");
        _lightMap = Location("u_lightMap");
        _lightMapOn = Location("u_lightMapOn");
        _lightMapUvTransform = Location("u_lightMapUvTransform");
        _instanceStride = Location("u_instanceStride");
        _instanceValues = Location("u_instanceValues");
        // An instanced variant reads its instances' matrices from the buffer bound at the instances' binding point.
        if (_shader.Id != 0 && GlNative.GetUniformBlockIndex(_shader.Id, "Instances") is var block && block != GlNative.InvalidIndex)
            GlNative.UniformBlockBinding(_shader.Id, block, InstanceBuffer.Binding);
    }

    public uint Id => _shader.Id;

    public int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out var location)) return location;
        location = Raylib.GetShaderLocation(_shader, uniform);
        _locations[uniform] = location;
        return location;
    }

    public void SetCommon(Matrix4x4 mvp, Matrix4x4 model, Vector4 tint, Vector4 uvTransform, float cutoff, uint textureId)
    {
        Rlgl.SetUniformMatrix(_mvp, mvp);
        if (_model >= 0) Rlgl.SetUniformMatrix(_model, model);
        SetSurface(tint, uvTransform, cutoff, textureId);
    }

    /// <summary>The uniforms every program has besides its matrices: tint, UV transform, cut-off and main texture.</summary>
    public unsafe void SetSurface(Vector4 tint, Vector4 uvTransform, float cutoff, uint textureId)
    {
        Rlgl.SetUniform(_tint, &tint, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_uvTransform, &uvTransform, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_cutoff, &cutoff, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        var unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    /// <summary>The baked light of the next draws: a texture on its own unit and its UV scale-offset; texture 0 turns it off.</summary>
    public unsafe void SetLightMap(uint textureId, Vector4 scaleOffset)
    {
        if (_lightMapOn < 0) return;
        var on = textureId != 0 ? 1f : 0f;
        Rlgl.SetUniform(_lightMapOn, &on, (int)ShaderUniformDataType.Float, 1);
        if (textureId == 0) return;
        Rlgl.SetUniform(_lightMapUvTransform, &scaleOffset, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(LightMapUnit);
        Rlgl.EnableTexture(textureId);
        var unit = LightMapUnit;
        Rlgl.SetUniform(_lightMap, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    public unsafe void SetBones(ReadOnlySpan<Matrix4x4> palette)
    {
        if (_bones < 0 || palette.Length == 0) return;
        fixed (Matrix4x4* p = palette) Rlgl.SetUniformMatrices(_bones, p, palette.Length);
    }

    /// <summary>An instanced variant's matrices per instance (<see cref="InstanceBuffer"/>).</summary>
    public unsafe void SetInstanceStride(int stride)
    {
        if (_instanceStride >= 0) Rlgl.SetUniform(_instanceStride, &stride, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>A variant drawn alone: its shader's values of this draw (<see cref="ShaderProgram.InstanceValues"/>).</summary>
    public unsafe void SetInstanceValues(Vector4 values)
    {
        if (_instanceValues >= 0) Rlgl.SetUniform(_instanceValues, &values, (int)ShaderUniformDataType.Vec4, 1);
    }

    public unsafe void SetFloat(string uniform, float value)
    {
        var location = Location(uniform);
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public unsafe void SetVector(string uniform, Vector4 value)
    {
        var location = Location(uniform);
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>A matrix uniform, reaching GLSL as the other matrices do (row vectors, vector on the left).</summary>
    public void SetMatrix(string uniform, Matrix4x4 value)
    {
        var location = Location(uniform);
        if (location >= 0) Rlgl.SetUniformMatrix(location, value);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
