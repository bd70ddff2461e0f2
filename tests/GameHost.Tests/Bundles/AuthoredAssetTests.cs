/*
 * Covers assets that authors attach to scene objects, namely sprite and texture lists looked up by
 * name and a text asset named in a template, and the JSON configuration base class. The lookup
 * tests build components directly on a HostFixture, while the text asset comes through a built
 * bundle. The configuration tests write, break or delete a resource file and then load
 * SampleConfig. Its stored configuration is static and outlives a test, so each of them clears
 * m_Config first.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework;
using GameHost.LuaBridge;

namespace GameHost.Tests.Bundles;

public sealed class AuthoredAssetTests
{
    /// <summary>
    /// One pixel is enough because only the name matters: a sprite made from this texture is found
    /// under the texture's name.
    /// </summary>
    private static Texture2D Texture(string name) => new(1, 1, name);

    [Fact]
    public void A_missing_sprite_is_logged_with_the_object_and_the_name_every_time()
    {
        using var host = new HostFixture();
        var manager = new SceneObject("shop_panel").AddComponent<SpritesManager>();
        var coin = Sprite.FromTexture(Texture("coin"));
        // The list holds a gap and a second coin: the null must be passed over, and the first of
        // two equal names must win.
        manager.sprites = [coin, null, Sprite.FromTexture(Texture("coin"))];
        using var log = new LogCapture();
        Assert.Same(coin, manager.GetSprite("coin"));
        Assert.Null(manager.GetSprite("gem"));
        // The repeat is deliberate: a miss is not remembered as already reported, so two lookups
        // give two error lines.
        Assert.Null(manager.GetSprite("gem"));
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Text == "shop_panel无对应图片:gem"));
    }

    [Fact]
    public void Elements_added_after_the_first_lookup_are_never_found()
    {
        using var host = new HostFixture();
        var sprites = new SceneObject("a").AddComponent<SpritesManager>();
        var textures = new SceneObject("b").AddComponent<TextureManager>();
        // Each manager's first lookup must come before its list is filled, since that lookup
        // settles which names it knows. Even replacing the whole list afterwards changes nothing.
        Assert.Null(textures.GetSprite("late"));
        Assert.Null(sprites.GetSprite("late"));
        sprites.sprites = [Sprite.FromTexture(Texture("late"))];
        textures.sprites = [Texture("late")];
        Assert.Null(sprites.GetSprite("late"));
        Assert.Null(textures.GetSprite("late"));
    }

    [Fact]
    public void Scripts_look_sprites_and_textures_up_by_name()
    {
        using var host = new HostFixture();
        var sprites = new SceneObject("shop").AddComponent<SpritesManager>();
        sprites.ImportFolder = "Art/Shop";
        sprites.sprites = [Sprite.FromTexture(Texture("coin"))];
        var textures = new SceneObject("bg").AddComponent<TextureManager>();
        textures.sprites = [Texture("sky")];
        using var lua = new Scripting.LuaState();
        HostScriptClasses.BindAll(lua);
        lua["sprites"] = sprites;
        lua["textures"] = textures;
        // Lua calls the lookups with a colon and reads the fields with a dot. A texture that is
        // not found must arrive as nil.
        var r = lua.DoString("return sprites:GetSprite('coin') ~= nil, sprites.ImportFolder, sprites.sprites ~= nil, textures:GetSprite('sky') ~= nil, textures:GetSprite('sea') == nil", "sprites.lua");
        Assert.Equal(new object?[] { true, "Art/Shop", true, true, true }, r);
    }

    [Fact]
    public void A_template_hands_its_authored_text_asset_over()
    {
        // The template names the text by its entry in the same bundle. The Japanese content also
        // shows that the text is decoded correctly on the way.
        using var bundles = new BundleHost(tree => tree.Add("ui/help.asb", [],
            ("help.txt", "遊び方"),
            ("help.template.json", new { name = "help", components = new[] { new { type = "TextAssetManager", fields = new { textAsset = new { asset = "help.txt" } } } } })));
        var instance = ResourceManager.LoadPrefabSync("ui/help.asb")!;
        Assert.Equal("遊び方", instance.GetComponent<TextAssetManager>()!.textAsset!.Text);
    }
}

/// <summary>
/// ResPath and ResName together lead to Config/SampleConfig.json under the package's Resources
/// folder, the file the tests below write. The public fields are filled from the JSON keys of the
/// same names.
/// </summary>
public sealed class SampleConfig : BaseConfig<SampleConfig>
{
    public int level;
    public string title = string.Empty;

    public override string BundleCreateAssetPath => "Assets/Bundles/Config";
    public override string BundleName => "config.asb";
    public override string BundleAssetName => "SampleConfig";
    public override string ResCreateAssetPath => "Assets/Resources/Config";
    public override string ResPath => "Config";
    public override string ResName => "SampleConfig";
}

public sealed class BaseConfigTests
{
    [Fact]
    public void A_failed_second_load_keeps_the_stored_configuration()
    {
        using var host = new HostFixture();
        SampleConfig.m_Config = null;
        host.WriteResource("Config/SampleConfig.json", "{\"level\": 3, \"title\": \"剣\"}");
        var first = SampleConfig.LoadJsonConfig()!;
        Assert.Equal((3, "剣"), (first.level, first.title));

        File.Delete(Path.Combine(host.Package, "Resources", "Config", "SampleConfig.json"));
        using var log = new LogCapture();
        // The first object itself comes back, so callers keep a working configuration and the
        // failure shows only in the log.
        Assert.Same(first, SampleConfig.LoadJsonConfig());
        Assert.True(log.Contains("Load config: GameHost.Tests.Bundles.SampleConfig fail, return null asset", LogType.Error));

        // The second kind of failure: the file is there but cannot be parsed. It must not replace
        // the stored configuration either.
        host.WriteResource("Config/SampleConfig.json", "{ broken");
        Assert.Same(first, SampleConfig.LoadJsonConfig());
        Assert.True(log.Contains("is not valid JSON", LogType.Error));
        // The serialised-object load answers null for what it cannot read.
        Assert.Null(SampleConfig.LoadSOConfig());
    }

    [Fact]
    public void Asynchronous_loads_call_back_with_the_configuration_and_not_at_all_when_it_is_missing()
    {
        using var host = new HostFixture();
        host.Start();
        SampleConfig.m_Config = null;
        var results = new List<SampleConfig?>();
        var missing = Game.StartRoutineReturn(SampleConfig.LoadJsonConfigAsync(results.Add));
        // Waits on the routine and not on the callback, because a missing file never calls back.
        Eventually.Until(() => missing.IsDone, () => host.Frames(1));
        Assert.Empty(results);

        host.WriteResource("Config/SampleConfig.json", "{\"level\": 9}");
        // The same file was missing a moment ago, so this also shows that a failed load does not
        // block a later one.
        var found = Game.StartRoutineReturn(SampleConfig.LoadJsonConfigAsync(results.Add));
        Eventually.Until(() => found.IsDone, () => host.Frames(1));
        Assert.Equal(9, Assert.Single(results)!.level);
        var so = Game.StartRoutineReturn(SampleConfig.LoadSOConfigAsync(results.Add));
        Eventually.Until(() => so.IsDone, () => host.Frames(1));
        Assert.Equal(2, results.Count);
        // Only the JSON file was written, yet the serialised-object load yields the same level 9.
        Assert.Equal(9, results[1]!.level);
    }
}
