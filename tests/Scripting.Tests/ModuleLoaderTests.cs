/*
 * Checks how require finds, loads and refuses script modules, from in-memory bundles and from
 * folders under the test's root. A module name is split into a bundle key and an asset name, or
 * put into a search path when UseBundles is false. The tests register sources on the shared
 * ScriptFiles.Instance, then run require and look at its result, error or log. As that instance
 * outlives a single test, it is reset both before and after each one.
 */
using Engine.Tests;
using System.Text;
using Scripting.Loading;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

[Collection(Engine.Tests.ProcessWideCollection.Name)]
public sealed class ModuleLoaderTests : ScriptTest
{
    /// <summary>
    /// Holds modules as text and returns null for an unknown asset, which is how a bundle reports
    /// that it lacks one. It leaves AcceptsCompiledChunks at the interface's default.
    /// </summary>
    private sealed class MemoryBundle(Dictionary<string, string> assets) : IScriptBundle
    {
        public bool Unloaded { get; private set; }

        public byte[]? LoadBytes(string assetName) => assets.TryGetValue(assetName, out var s) ? Encoding.UTF8.GetBytes(s) : null;

        public void Unload() => Unloaded = true;
    }

    /// <summary>
    /// Serves one asset as raw bytes, with the acceptance of compiled chunks chosen by the test.
    /// </summary>
    private sealed class BytesBundle(string asset, byte[] bytes, bool trusted) : IScriptBundle
    {
        public bool AcceptsCompiledChunks => trusted;

        public byte[]? LoadBytes(string assetName) => assetName == asset ? bytes : null;

        public void Unload()
        {
        }
    }

    /// <summary>
    /// Gets real compiled bytes by having the script dump a function and pass the result to the
    /// bound Capture, then reads the static field at once. In Lua + binds tighter than .., so
    /// running the chunk gives "compiled 42".
    /// </summary>
    private byte[] CompiledChunk()
    {
        Lua.DoString("XvGame.MathUtils.Capture(string.dump(function() return 'compiled ' .. 40 + 2 end))");
        return MathUtils.Captured;
    }

    /// <summary>
    /// Works on a copy, so the captured chunk stays intact. Bytes 0 to 4 are left alone, which
    /// keeps the marker a dumped chunk begins with; from there every third byte is changed.
    /// </summary>
    private static byte[] Damaged(byte[] chunk)
    {
        var bytes = (byte[])chunk.Clone();
        for (var i = 5; i < bytes.Length; i += 3) bytes[i] ^= 0x5A;
        return bytes;
    }

    [Fact]
    public void Compiled_module_loads_from_a_trusted_bundle()
    {
        // The module name 'jit/m' leads to the key lua_jit and the asset m.lua.bytes, so both must
        // be spelled this way to be found.
        ScriptFiles.Instance.AddSearchBundle("lua_jit", new BytesBundle("m.lua.bytes", CompiledChunk(), trusted: true));
        Assert.Equal("compiled 42", Eval("return require('jit/m')"));
    }

    /// <summary>Hostile chunks: each is refused with one logged error naming the module, and the state goes on.</summary>
    [Theory]
    [InlineData("compiled, untrusted bundle", "bundle", false)]
    [InlineData("damaged compiled, untrusted bundle", "bundle", true)]
    [InlineData("compiled, script folder", "folder", false)]
    [InlineData("damaged compiled, script folder", "folder", true)]
    public void Compiled_module_from_an_unverified_source_is_refused(string what, string source, bool damaged)
    {
        var chunk = CompiledChunk();
        if (damaged) chunk = Damaged(chunk);
        if (source == "bundle") ScriptFiles.Instance.AddSearchBundle("lua_jit", new BytesBundle("m.lua.bytes", chunk, trusted: false));
        else
        {
            // The folder has to mirror the module name: 'jit/m' put in place of ? in the search
            // path, plus the extension, gives lua/jit/m.lua.
            var dir = Path.Combine(Runtime.Root, "lua", "jit");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "m.lua"), chunk);
            ScriptFiles.Instance.UseBundles = false;
            ScriptFiles.Instance.AddSearchPath(Path.Combine(Runtime.Root, "lua") + "/?");
        }
        // Opened only after the setup, so the single error counted below comes from the require
        // call.
        using var log = new LogCapture();
        var e = Fails("require('jit/m')");
        Assert.Contains("module 'jit/m'", e.Message);
        Assert.Contains("refused", e.Message);
        Assert.Single(log.Lines, l => l.Text.Contains("module 'jit/m'", StringComparison.Ordinal) && l.Type == Engine.Logging.LogType.Error);
        // Assert.True is used with Equals because it accepts a message, which lets the row's
        // description appear on failure.
        Assert.True(Equals(2d, Eval("return 1 + 1")), what);
    }

    /// <summary>
    /// The rows cover loadstring, load with explicit modes, and load fed by a function that returns
    /// the chunk once and then nil.
    /// </summary>
    [Theory]
    [InlineData("return loadstring(chunk)")]
    [InlineData("return load(chunk, 'x', 'b')")]
    [InlineData("return load(chunk, 'x', 'bt', {})")]
    [InlineData("local i = 0 return load(function() i = i + 1 if i == 1 then return chunk end end)")]
    public void Scripts_load_text_chunks_only(string code)
    {
        Lua.SetGlobal("chunk", new LuaByteBuffer(Damaged(CompiledChunk())));
        var r = Lua.DoString(code, "load.lua");
        // load reports failure through its return values, nil and a message, and not by raising an
        // error.
        Assert.Null(r[0]);
        Assert.Contains("wrong mode", (string)r[1]!);
        Assert.Equal(3d, Eval("return loadstring('return 1 + 2')()"));
        // Text still loads with mode 'b', which in standard Lua would admit compiled chunks only.
        Assert.Equal(4d, Eval("return load('return 2 + 2', 'x', 'b')()"));
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before every one of
    /// them.
    /// </summary>
    public ModuleLoaderTests() => ScriptFiles.Reset();

    public override void Dispose()
    {
        ScriptFiles.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The folders become the lower-cased key, joined with underscores after "lua", while the asset
    /// keeps its case. A .lua ending is dropped before .lua.bytes is added, so "a/b/c.lua" gives
    /// c.lua.bytes.
    /// </summary>
    [Theory]
    [InlineData("Game/Game", "lua_game", "Game.lua.bytes")]
    [InlineData("ui/main/Panel", "lua_ui_main", "Panel.lua.bytes")]
    [InlineData("Top", "lua", "Top.lua.bytes")]
    [InlineData("a/b/c.lua", "lua_a_b", "c.lua.bytes")]
    public void Module_names_map_to_bundle_key_and_asset(string module, string key, string asset)
    {
        Assert.Equal(key, ScriptFiles.BundleKeyOfModule(module));
        Assert.Equal(asset, ScriptFiles.AssetNameOfModule(module));
    }

    [Fact]
    public void Require_reads_from_registered_bundle()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_game", new MemoryBundle(new() { ["Game.lua.bytes"] = "return { name = 'game' }" }));
        ScriptFiles.Instance.AddSearchBundle("lua", new MemoryBundle(new() { ["Util.lua.bytes"] = "return 5" }));
        Assert.Equal("game", Eval("return require('Game/Game').name"));
        Assert.Equal(5d, Eval("return require('Util')"));
    }

    [Fact]
    public void Later_registration_under_same_key_replaces()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_x", new MemoryBundle(new() { ["m.lua.bytes"] = "return 1" }));
        // The key differs from the first one only in case, so getting 2 shows that keys ignore
        // case and that the later bundle wins.
        ScriptFiles.Instance.AddSearchBundle("LUA_X", new MemoryBundle(new() { ["m.lua.bytes"] = "return 2" }));
        Assert.Equal(2d, Eval("return require('x/m')"));
    }

    [Fact]
    public void Dispose_unloads_bundles_and_drops_the_instance()
    {
        var bundle = new MemoryBundle(new());
        var files = ScriptFiles.Instance;
        files.AddSearchBundle("lua", bundle);
        files.AddSearchPath("/tmp/?");
        files.Dispose();
        Assert.True(bundle.Unloaded);
        // Reading Instance after Dispose creates a fresh object, which is why the old one is kept
        // in a local for the comparison.
        Assert.NotSame(files, ScriptFiles.Instance);
        Assert.Empty(ScriptFiles.Instance.BundleKeys);
        Assert.Empty(ScriptFiles.Instance.SearchPaths);
    }

    [Fact]
    public void Require_reads_from_search_folders_in_folder_mode()
    {
        var dir = Path.Combine(Runtime.Root, "lua");
        Directory.CreateDirectory(Path.Combine(dir, "battle"));
        File.WriteAllText(Path.Combine(dir, "battle", "x.lua"), "return 'from folder'");
        ScriptFiles.Instance.UseBundles = false;
        ScriptFiles.Instance.AddSearchPath(dir + "/?");
        Assert.Equal("from folder", Eval("return require('battle/x')"));
    }

    [Fact]
    public void Missing_module_names_where_it_looked()
    {
        var e = Fails("require('ui/missing')");
        // The message has to give the derived key and asset as well as the module, so a wrong name
        // can be traced from the error alone.
        Assert.Contains("module 'ui/missing' not found", e.Message);
        Assert.Contains("asset 'missing.lua.bytes' of script bundle 'lua_ui'", e.Message);
        Assert.Equal(2d, Eval("return 1 + 1"));
    }

    [Fact]
    public void Module_that_does_not_compile_names_the_module()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_bad", new MemoryBundle(new() { ["m.lua.bytes"] = "return = 1" }));
        var e = Fails("require('bad/m')");
        Assert.Contains("error loading module 'bad/m'", e.Message);
        Assert.Contains("bad/m.lua:1:", e.Message);
    }

    [Fact]
    public void Error_while_module_runs_reaches_the_requirer()
    {
        ScriptFiles.Instance.AddSearchBundle("lua_bad", new MemoryBundle(new() { ["run.lua.bytes"] = "error('module failed')" }));
        // This module compiles and fails only when run. Require is called from the host here, so
        // the error arrives as an exception and not as a script error.
        var e = Assert.Throws<LuaScriptException>(() => Lua.Require("bad/run"));
        Assert.Contains("module failed", e.Message);
    }
}
