using Engine.Assets;
using Engine.Bundles;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleRender.Aim;
using GameHost.Framework;
using GameHost.LuaBridge;
using Scripting.Handles;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// The render assets that live for the whole run rather than one battle: the game's shaders by name (every
/// shader of the bundle "xvshader"), the ice texture of frozen units ("ice_diff" of "roleextex") and the drag
/// aiming line with its textures, shader and the scripts' arrow sizes. Filled in three stages: entering the
/// game (shaders, ice texture), the main scripts' start (the line object and its bundle), each battle (the
/// line's set-up). A scene singleton on the root object.
/// </summary>
public class GlobalInfor : Component_Singleton<GlobalInfor>
{
    public const string DrawTipLineBundle = "allinone/drawtipline.asb";
    private static readonly string[] ArrowTextures = ["jiantou", "jiantou2", "jiantou3", "jiantou4"];

    public DragTipLine? drawLine;
    public Texture2D? iceTexture;
    public JASyncAssetBundle? drawtiplineJsab;
    public Dictionary<string, ShaderSource> xvShaderDir = new(StringComparer.Ordinal);

    /// <summary>Entering the game: the shader table, then the ice texture.</summary>
    public void OnInitAll()
    {
        AddBloom();
        InitIceMaterial();
    }

    /// <summary>Once the main scripts run (their arrow configuration can be asked for): the aiming line object.</summary>
    public static void OnInitAfter() => Instance?.CreateDrawtipline();

    public void AddBloom() => ResourceManager.LoadAssetBundle(ResourceManager.GetAllInOneName("xvshader"), OnShaders, false);

    private void OnShaders(JASyncAssetBundle? record)
    {
        if (record?.assetBundle is not { IsUnloaded: false } bundle) return;
        foreach (var asset in bundle.Description.Assets)
        {
            if (asset.Kind != AssetKind.Shader) continue;
            // A name already in the table keeps its first shader.
            if (bundle.LoadAsset(asset.Name, AssetKind.Shader) is ShaderSource shader) xvShaderDir.TryAdd(shader.ShaderName, shader);
        }
    }

    public void InitIceMaterial() => ResourceManager.LoadAssetBundle(ResourceManager.GetAllInOneName("roleextex"), OnIceTexture, false);

    private void OnIceTexture(JASyncAssetBundle? record)
    {
        if (record?.assetBundle is { IsUnloaded: false } bundle) iceTexture = bundle.LoadAsset("ice_diff", AssetKind.Texture) as Texture2D;
    }

    /// <summary>The shader of that name, or null when the table does not hold it.</summary>
    public ShaderSource? GetShader(string name) => xvShaderDir.GetValueOrDefault(name);

    public void CreateDrawtipline()
    {
        var line = new SceneObject("DragTipLine");
        line.KeepAcrossLoads();
        drawLine = line.GetOrAddComponent<DragTipLine>();
        line.GetOrAddComponent<MeshRenderer>();
        ResourceManager.LoadAssetBundle(DrawTipLineBundle, OnDrawtiplineBundle, true);
    }

    /// <summary>
    /// The line's bundle has arrived: its textures and shader are read and decoded on workers now, long before
    /// a battle asks for them, so that <see cref="InitDrawtipline"/> finds them loaded instead of decoding
    /// them in the battle's first frame.
    /// </summary>
    private void OnDrawtiplineBundle(JASyncAssetBundle? record)
    {
        drawtiplineJsab = record;
        if (record?.assetBundle is not { IsUnloaded: false } bundle) return;
        foreach (var name in ArrowTextures)
            if (bundle.Contains(name, AssetKind.Texture)) bundle.LoadAssetAsync(name, AssetKind.Texture);
        if (bundle.Contains("DragTip", AssetKind.Shader)) bundle.LoadAssetAsync("DragTip", AssetKind.Shader);
    }

    /// <summary>Once per battle: gives the line its textures, shader and the scripts' arrow sizes, when its bundle has arrived.</summary>
    public void InitDrawtipline()
    {
        if (drawtiplineJsab?.assetBundle is not { IsUnloaded: false } bundle) return;
        var textures = new Texture2D?[ArrowTextures.Length];
        for (var i = 0; i < textures.Length; i++)
            textures[i] = bundle.Contains(ArrowTextures[i], AssetKind.Texture) ? bundle.LoadAsset(ArrowTextures[i], AssetKind.Texture) as Texture2D : null;
        var shader = bundle.Contains("DragTip", AssetKind.Shader) ? bundle.LoadAsset("DragTip", AssetKind.Shader) as ShaderSource : null;
        float tipwidth = 0, topwidth = 0, speed = 0, count = 0;
        using (var config = ArrowConfig())
        {
            if (config is not null)
            {
                tipwidth = ArrowKey(config, "tipwidth");
                topwidth = ArrowKey(config, "topwidth");
                speed = ArrowKey(config, "speed");
                count = ArrowKey(config, "count");
            }
        }
        if (drawLine is null || !drawLine.IsAlive) CreateDrawtipline();
        drawLine!.SetDrawData(tipwidth, topwidth, speed, count);
        // Without a main camera there is nothing to draw the line for; the next battle tries again.
        if (Camera.Main is { } main) drawLine.OnInit(main, textures, shader);
    }

    /// <summary>The scripts' arrow settings; none while no main script state runs or when the script call fails (logged).</summary>
    private static LuaTable? ArrowConfig()
    {
        if (LuaManager.Instance?.lua is null) return null;
        try
        {
            return CSToLuaInterface.GetArrowConfig();
        }
        catch (Scripting.LuaScriptException e)
        {
            ConsoleLog.Error($"GlobalInfor: the arrow configuration failed: {e.Message}");
            return null;
        }
    }

    private static float ArrowKey(LuaTable config, string key)
    {
        try
        {
            return (float)config.Get<double>(key);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or Scripting.LuaArgumentException)
        {
            ConsoleLog.Error($"GlobalInfor: arrow configuration key {key} is not a number: {e.Message}");
            return 0;
        }
    }

    protected override void OnDestroyed()
    {
        // The line is this singleton's: the next one (a restart's) makes its own.
        if (drawLine is { IsAlive: true } line) SceneObject.Destroy(line.SceneObject);
        drawLine = null;
        iceTexture = null;
        drawtiplineJsab = null;
        xvShaderDir.Clear();
        base.OnDestroyed();
    }
}
