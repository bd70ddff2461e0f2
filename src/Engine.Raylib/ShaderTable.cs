using Engine.Logging;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// Every program of ours, each under the shader name it draws: the scene's (a name we have no program for is
/// drawn unlit, with one warning per name), the UI's (an unknown name draws with the default UI program) and
/// the particles' billboard program. Made once per window, the programs compiled on first use.
/// </summary>
internal sealed class ShaderTable : IDisposable
{
    private readonly UnlitProgram _unlit = new();
    private readonly UnitProgram _unit = new();
    private readonly TintedProgram _tinted = new();
    private readonly DragTipProgram _dragTip = new();
    private readonly StaticBlurProgram _staticBlur = new();
    private readonly DepthProgram _depth = new();
    private readonly Dictionary<string, ShaderProgram> _byName;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiShader> _ui = new(StringComparer.Ordinal);
    private UiShader? _uiDefault;
    private GlProgram? _particles;

    /// <param name="instanceMatrices">How many matrices the instanced variants' block holds.</param>
    public ShaderTable(int instanceMatrices)
    {
        _byName = new Dictionary<string, ShaderProgram>(StringComparer.Ordinal)
        {
            [Material.UnlitShader] = _unlit,
            [Material.UnlitTransparentShader] = _unlit,
            [ShaderNames.Unit] = _unit,
            [ShaderNames.UnitTransparent] = _unit,
            [Material.TintedTransparentShader] = _tinted,
            [DragTipProgram.ShaderName] = _dragTip,
            [StaticBlurProgram.ShaderName] = _staticBlur,
            [DepthProgram.ShaderName] = _depth,
        };
        foreach (var program in _byName.Values) program.InstanceMatrices = instanceMatrices;
    }

    /// <summary>The frame's runtime's render settings, whose globals the programs read.</summary>
    public void BeginFrame(RenderRegistry rendering) => _staticBlur.Rendering = rendering;

    /// <summary>The programs cameras draw scene meshes with (the depth pass's program draws into depth targets only).</summary>
    public IEnumerable<ShaderProgram> ScenePrograms => [_unlit, _unit, _tinted, _dragTip, _staticBlur];

    public ShaderProgram For(string shaderName)
    {
        if (_byName.TryGetValue(shaderName, out var program)) return program;
        if (_warned.Add(shaderName)) ConsoleLog.Warning($"window: no shader program for '{shaderName}'; drawn unlit");
        return _unlit;
    }

    /// <summary>The UI program of a canvas material's shader name, or the default UI program.</summary>
    public UiShader ForUi(string shaderName)
    {
        if (_uiDefault is null)
        {
            _uiDefault = new UiShader(ShaderNames.UiDefault, UiShader.VertexSource, UiShader.DefaultFragmentBody);
            _ui[_uiDefault.Name] = _uiDefault;
            foreach (var shader in UiPrograms.Create()) _ui[shader.Name] = shader;
        }
        return _ui.TryGetValue(shaderName, out var found) ? found : _uiDefault;
    }

    /// <summary>The camera-facing quads of particle systems.</summary>
    public GlProgram Particles => _particles ??= ParticleProgram.Create();

    public void Dispose()
    {
        foreach (var shader in _ui.Values) shader.Dispose();
        _ui.Clear();
        _particles?.Dispose();
        _unlit.Dispose();
        _unit.Dispose();
        _tinted.Dispose();
        _dragTip.Dispose();
        _staticBlur.Dispose();
        _depth.Dispose();
    }
}
