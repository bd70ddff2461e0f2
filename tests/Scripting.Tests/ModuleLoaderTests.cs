using System.Text;
using Scripting.Loading;

namespace Scripting.Tests;

public sealed class ModuleLoaderTests : ScriptTest
{
    private sealed class MemoryBundle(Dictionary<string, string> assets) : IScriptBundle
    {
        public bool Unloaded { get; private set; }

        public byte[]? LoadBytes(string assetName) => assets.TryGetValue(assetName, out var s) ? Encoding.UTF8.GetBytes(s) : null;

        public void Unload() => Unloaded = true;
    }

    public ModuleLoaderTests() => ScriptFiles.Reset();

    public override void Dispose()
    {
        ScriptFiles.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData("Game/Game", "lua_game", "Game.lua.bytes")]
    [InlineData("ui/main/Panel", "lua_ui_main", "Panel.lua.bytes")]
    [InlineData("Top", "lua", "Top.lua.bytes")]
    [InlineData("a/b/c.lua", "lua_a_b", "c.lua.bytes")]
    public void ModuleNamesMapToBundleKeyAndAsset(string module, string key, string asset)
    {
        Assert.Equal(key, ScriptFiles.BundleKeyOfModule(module));
        Assert.Equal(asset, ScriptFiles.AssetNameOfModule(module));
    }

    [Fact]
    public void RequireReadsFromRegisteredBundle()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_game", new MemoryBundle(new() { ["Game.lua.bytes"] = "return { name = 'game' }" }));
        ScriptFiles.Instance.AddSearchBundle("lua", new MemoryBundle(new() { ["Util.lua.bytes"] = "return 5" }));
        Assert.Equal("game", Eval("return require('Game/Game').name"));
        Assert.Equal(5d, Eval("return require('Util')"));
    }

    [Fact]
    public void LaterRegistrationUnderSameKeyReplaces()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_x", new MemoryBundle(new() { ["m.lua.bytes"] = "return 1" }));
        ScriptFiles.Instance.AddSearchBundle("LUA_X", new MemoryBundle(new() { ["m.lua.bytes"] = "return 2" }));
        Assert.Equal(2d, Eval("return require('x/m')"));
    }

    [Fact]
    public void DisposeUnloadsBundlesAndDropsTheInstance()
    {
        var bundle = new MemoryBundle(new());
        var files = ScriptFiles.Instance;
        files.AddSearchBundle("lua", bundle);
        files.AddSearchPath("/tmp/?");
        files.Dispose();
        Assert.True(bundle.Unloaded);
        Assert.NotSame(files, ScriptFiles.Instance);
        Assert.Empty(ScriptFiles.Instance.BundleKeys);
        Assert.Empty(ScriptFiles.Instance.SearchPaths);
    }

    [Fact]
    public void RequireReadsFromSearchFoldersInFolderMode()
    {
        var dir = Path.Combine(Runtime.Root, "lua");
        Directory.CreateDirectory(Path.Combine(dir, "battle"));
        File.WriteAllText(Path.Combine(dir, "battle", "x.lua"), "return 'from folder'");
        ScriptFiles.Instance.UseBundles = false;
        ScriptFiles.Instance.AddSearchPath(dir + "/?");
        Assert.Equal("from folder", Eval("return require('battle/x')"));
    }

    [Fact]
    public void MissingModuleNamesWhereItLooked()
    {
        var e = Fails("require('ui/missing')");
        Assert.Contains("module 'ui/missing' not found", e.Message);
        Assert.Contains("asset 'missing.lua.bytes' of script bundle 'lua_ui'", e.Message);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void ModuleThatDoesNotCompileNamesTheModule()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_bad", new MemoryBundle(new() { ["m.lua.bytes"] = "return = 1" }));
        var e = Fails("require('bad/m')");
        Assert.Contains("error loading module 'bad/m'", e.Message);
        Assert.Contains("bad/m.lua:1:", e.Message);
    }

    [Fact]
    public void ErrorWhileModuleRunsReachesTheRequirer()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_bad", new MemoryBundle(new() { ["run.lua.bytes"] = "error('module failed')" }));
        var e = Assert.Throws<LuaScriptException>(() => Lua.Require("bad/run"));
        Assert.Contains("module failed", e.Message);
    }
}
