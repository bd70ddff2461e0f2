using Engine.Logging;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// The game's shader names and the programs of ours that draw them. A name we have no program for is drawn
/// unlit, with one warning per name.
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

    public ShaderTable()
    {
        _byName = new Dictionary<string, ShaderProgram>(StringComparer.Ordinal)
        {
            [Material.UnlitShader] = _unlit,
            [Material.UnlitTransparentShader] = _unlit,
            ["xv/catoonrole"] = _unit,
            ["xv/catoonroletransparent"] = _unit,
            [Material.TintedTransparentShader] = _tinted,
            [DragTipProgram.ShaderName] = _dragTip,
            [StaticBlurProgram.ShaderName] = _staticBlur,
            [DepthProgram.ShaderName] = _depth,
        };
    }

    public ShaderProgram For(string shaderName)
    {
        if (_byName.TryGetValue(shaderName, out var program)) return program;
        if (_warned.Add(shaderName)) ConsoleLog.Warning($"window: no shader program for '{shaderName}'; drawn unlit");
        return _unlit;
    }

    public void Dispose()
    {
        _unlit.Dispose();
        _unit.Dispose();
        _tinted.Dispose();
        _dragTip.Dispose();
        _staticBlur.Dispose();
        _depth.Dispose();
    }
}
