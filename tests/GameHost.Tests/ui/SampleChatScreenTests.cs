/*
 * Takes one chat screen through its whole path: sample files are built into a bundle, the pool
 * loads it, and a Lua script fills a line and listens for link clicks. The single test goes in
 * that order because each stage uses the last one's result. It checks the atlas registry first,
 * then the links and emoji meshes made from the script's text, and finally a click that must
 * arrive back in Lua.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tests;
using Engine.UI;
using GameHost.Framework.Pool;
using GameHost.LuaBridge;
using GameHost.Tests.Bundles;
using GameHost.UI.Chat;
using GameHost.UI.Effects;
using Scripting;
using Xunit;

namespace GameHost.Tests.UI;

/// <summary>The sample chat screen as the lobby will take it: its bundle built by the real builder, loaded through the pools, driven from Lua.</summary>
public sealed class SampleChatScreenTests : IDisposable
{
    private const string Bundle = "ui/chat_sample.asb";
    private readonly BundleHost _bundles;

    public SampleChatScreenTests()
    {
        // The template is found first to locate its folder; then each file beside it goes into the
        // bundle under its own file name, so files added to the sample are picked up without a
        // change here.
        _bundles = new BundleHost(tree =>
        {
            var folder = Path.GetDirectoryName(SampleFiles.Find(Path.Combine("samples", "bundles", "ui", "chat_sample.asb", "chat_sample.template.json")))!;
            tree.Add(Bundle, [], Directory.GetFiles(folder).Select(f => (Path.GetFileName(f), (object)File.ReadAllBytes(f))).ToArray());
        });
    }

    public void Dispose() => _bundles.Dispose();

    [Fact]
    public void The_screen_loads_with_its_registry_and_a_script_line_gets_links_and_emoji_of_both_atlases()
    {
        // Started before loading, so the closing check for errors covers the load as well as the
        // script.
        using var log = new LogCapture();
        var ticket = PoolManager.Instance!.LoadSceneObject(PoolType.ui, Bundle, null);
        // Loading spans frames; ticket.g is read after isLoad has dropped.
        _bundles.RunUntil(() => !ticket.isLoad);
        var screen = ticket.g!;
        var registry = screen.GetComponent<ChatAtlasGraphicConfig>()!;
        Assert.Same(registry, ChatAtlasGraphicConfig.instance);
        Assert.Equal(new[] { "drop", "heart", "smile", "star" }, registry.spriteAssetDic.Keys.Order());
        Assert.Equal((256, 64), (registry.atlasAssets[0].texSource!.Width, registry.atlasAssets[0].texSource!.Height));
        Assert.Equal(ShaderChannels.All, screen.GetComponent<Canvas>()!.additionalShaderChannels);
        Assert.Equal(UIOutlineEx.ShaderName, screen.FindChild("title")!.GetComponent<UIText>()!.Material.ShaderName);

        var line = screen.FindChild("line")!.GetComponent<ChatText>()!;
        using var lua = new LuaState();
        // The host classes are bound before the script runs, since it uses the line's event and
        // property.
        HostScriptClasses.BindAll(lua);
        lua.SetGlobal("line", line);
        // The listener writes id before name, so the link [-7#Rank] must come back as 7=Rank. The
        // two emoji names belong to different atlases.
        lua.DoString("""
            events = {}
            line.OnHrefClick:AddListener(function(name, id) events[#events + 1] = id .. '=' .. name end)
            line.Text = '[-7#Rank] [#heart][#star]'
            """);
        // The text set by the script becomes links and meshes during frames, so they are run
        // before anything is read.
        _bundles.Host.Frames(2);
        Assert.Equal("Rank", Assert.Single(line.Links).name);
        // One emoji is one quad, so four vertices in each atlas graphic show that neither emoji
        // landed in the other's atlas.
        Assert.Equal(4, line.AtlasGraphic(0)!.Vertices.Count);
        Assert.Equal(4, line.AtlasGraphic(1)!.Vertices.Count);
        // The signs atlas does not move: its material asks for the still frame.
        Assert.True(line.AtlasGraphic(1)!.MaterialForRendering.IsKeywordEnabled(SpriteGraphic.AnimationKeyword));
        Assert.False(line.AtlasGraphic(0)!.MaterialForRendering.IsKeywordEnabled(SpriteGraphic.AnimationKeyword));

        // The link box is in the line's local space, so its centre is transformed to world space,
        // whose x and y serve as the pointer position here.
        var centre = line.Links[0].boxes[0].center;
        var world = Vector3.Transform(new Vector3(centre, 0), line.Transform.LocalToWorld);
        line.OnPointerClick(new PointerEventData(_bundles.Host.Runtime.UI.Events) { Position = new Vector2(world.X, world.Y) });
        Assert.Equal(new object?[] { "7=Rank" }, lua.DoString("return events[1]"));
        Assert.DoesNotContain(log.Lines, l => l.Type == Engine.Logging.LogType.Error);
    }
}
