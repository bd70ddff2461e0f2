/*
 * Runs LuaManager against sample script bundles through its whole life: start-up, loop ticks,
 * calls between host and scripts, data files, failed starts and closing. The constructor starts
 * the host, builds the bundles and maps them before a test calls Init, which registers the bundles
 * and leaves the rest of the start to a later frame. StartMain wraps that sequence for tests that
 * need a running state. Script paths, the bundle switch and ScriptFiles are static, so Dispose
 * resets them for the next test.
 */
using Engine.Logging;
using System.Text;
using Engine.Bundles;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using GameHost.HotUpdate;
using GameHost.LuaBridge;
using Scripting;
using Scripting.Handles;
using Scripting.Loading;

namespace GameHost.Tests.LuaBridge;

public sealed class LuaManagerTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly string _scripts;

    public LuaManagerTests()
    {
        // Bundle registrations are static and could remain from an earlier test, so they are
        // cleared before the host starts.
        ScriptFiles.Reset();
        _host.Start();
        _scripts = Path.Combine(_host.Persistent, "Script", "lua_android64") + "/";
        PlatformHelper.ScriptPersistentPath = _scripts;
        // Each built bundle is mapped before Init runs, since the bundle search happens inside
        // Init.
        foreach (var path in ScriptBundles.Build(_scripts)) ResourceManager.AddMapping(path, 1, false);
        LuaConst.useBundle = true;
    }

    public void Dispose()
    {
        // Close comes first, while the host and the registered bundles still exist; the instance
        // may be null if the host did not start.
        LuaManager.Instance?.Close();
        LuaConst.useBundle = true;
        PlatformHelper.ScriptPersistentPath = string.Empty;
        ScriptFiles.Reset();
        _host.Dispose();
    }

    private static LuaManager Manager => LuaManager.Instance!;

    /// <summary>
    /// Init alone does not start the state. The frames let the start-up routine finish, and the
    /// loop assertion stops a test early if it failed.
    /// </summary>
    private LuaState StartMain()
    {
        Manager.Init();
        _host.Frames(3);
        Assert.NotNull(Manager.loop);
        return Manager.lua!;
    }

    [Fact]
    public void Main_state_starts_on_the_sample_bundles_and_calls_game_on_init_OK()
    {
        var lua = StartMain();
        Assert.True(Manager.IsStart());
        Assert.Equal(1d, lua["Game.initCount"]);
        Assert.Equal("hello host", lua["Game.greeting"]);
        _host.Frames(2);
        Assert.True((double)lua["Game.frames"]! >= 2);
        Assert.Equal(new[] { "lua", "lua_battle", "lua_common", "lua_game", "lua_hotupdate", "lua_ui_main" }, ScriptFiles.Instance.BundleKeys.Order().Where(k => k.StartsWith("lua")));
    }

    [Fact]
    public void In_bundle_mode_the_state_opens_loads_game_and_starts_its_loop_in_the_frame_after_the_bundle_search()
    {
        Manager.Init();
        // Init has registered the bundles by the time it returns, but the state and loop wait for
        // the next frame.
        Assert.Contains("lua_game", ScriptFiles.Instance.BundleKeys);
        Assert.False(Manager.IsStart());
        Assert.Null(Manager.loop);

        _host.Frames(1);
        Assert.True(Manager.IsStart());
        Assert.NotNull(Manager.loop);
        Assert.Equal(1d, Manager.lua!["Game.initCount"]);
    }

    [Fact]
    public void Modules_of_the_state_are_open_in_the_main_state()
    {
        var lua = StartMain();
        var r = lua.DoString("return type(lpeg.match), bit.band(6, 3), fixmath.raw(fixmath.new(1)), type(snapshot.snapshot), type(require('socket.core').gettime)");
        // fixmath.raw gives its value as text: 1 is 4294967296, or 2^32. The bitwise and of 6 and
        // 3 is 2, returned as a double.
        Assert.Equal(new object?[] { "function", 2d, "4294967296", "function", "function" }, r);
    }

    [Fact]
    public void Add_loop_tick_before_the_loop_has_no_effect_and_after_it_runs_every_frame()
    {
        var ticks = new List<float>();
        Action<float> tick = dt => ticks.Add(dt);
        // No loop exists yet, so this tick is dropped without an error and is not kept for later.
        Manager.AddLoopTick(tick);
        StartMain();
        _host.Frames(2);
        Assert.Empty(ticks);

        Manager.AddLoopTick(tick);
        // Adding the same delegate twice makes it run twice a frame. DecLoopTick then removes one
        // of the two, so the next frame adds one call and the total is 3.
        Manager.AddLoopTick(tick);
        _host.Frames(1, 0.05f);
        Assert.Equal(new[] { 0.05f, 0.05f }, ticks);
        Manager.DecLoopTick(tick);
        _host.Frames(1, 0.05f);
        Assert.Equal(3, ticks.Count);
    }

    [Fact]
    public void Update_beat_error_skips_that_frames_hook_and_the_next_frame_runs()
    {
        using var log = new LogCapture();
        var lua = StartMain();
        var ticks = 0;
        Manager.AddLoopTick(_ => ticks++);
        // The flag is cleared before the error is raised, so one frame alone fails. In that frame
        // the host's tick is skipped as well, which leaves the count at 0 until the next one.
        lua.DoString("failOnce = true UpdateBeat:Add(function() if failOnce then failOnce = false error('beat failed') end end)");
        _host.Frames(1);
        Assert.Equal(0, ticks);
        Assert.True(log.Contains("beat failed"));
        _host.Frames(1);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Close_calls_on_close_and_twice_is_harmless()
    {
        using var log = new LogCapture();
        var lua = StartMain();
        // The raised error makes the call visible in the log, and also shows that Close finishes
        // its work when OnClose fails.
        lua.DoString("function Game.OnClose() error('OnClose ran') end");
        Manager.Close();
        Assert.True(log.Contains("OnClose ran"));
        Assert.Null(Manager.lua);
        Assert.Null(Manager.loop);
        Assert.False(Manager.IsStart());
        Assert.Empty(ScriptFiles.Instance.BundleKeys);
        Manager.Close();
        // Frames after closing must run without touching the dropped state.
        _host.Frames(2);
    }

    [Fact]
    public void Close_on_a_never_initialised_manager_does_nothing()
    {
        Manager.Close();
        Assert.Null(Manager.lua);
    }

    [Fact]
    public void On_close_is_not_called_when_start_up_failed_before_start_main()
    {
        using var log = new LogCapture();
        // A folder that does not exist makes start-up fail at the manifest, before the state
        // counts as started.
        PlatformHelper.ScriptPersistentPath = Path.Combine(_host.Root, "nowhere") + "/";
        Manager.Init();
        _host.Frames(3);
        Assert.True(log.Contains("the script manifest"));
        Assert.False(Manager.IsStart());
        Assert.Null(Manager.loop);
        Manager.Close();
    }

    [Fact]
    public void A_failed_start_up_of_either_state_is_one_error_line_with_the_debug_switch_off()
    {
        Logger.IsEnableDebugMode = false;
        using var log = new LogCapture();
        PlatformHelper.ScriptPersistentPath = Path.Combine(_host.Root, "nowhere") + "/";
        Manager.Init();
        var hot = HotLuaManager.Instance!;
        Game.StartRoutine(hot.InitStart());
        _host.Frames(2);

        var errors = log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();
        // Assert.Single demands exactly one matching line for each manager, so an error that is
        // missing or logged twice fails the test.
        Assert.Single(errors, e => e.StartsWith("LuaManager: start-up failed while registering the script bundles: the script manifest '", StringComparison.Ordinal));
        Assert.Single(errors, e => e.StartsWith("HotLuaManager: start-up failed while starting HotUpdateMain: ", StringComparison.Ordinal));
        Assert.Null(hot.loop);
        hot.Close();
    }

    [Fact]
    public void Focus_changes_reach_the_scripts()
    {
        var lua = StartMain();
        _host.Runtime.NotifyPause(true);
        _host.Runtime.NotifyPause(false);
        _host.Frames(1);
        var focus = lua.GetTable("Game.focus")!;
        Assert.True(focus.Length >= 1);
        // The script may record other focus changes too, so the test looks for "back" anywhere in
        // the list.
        Assert.Contains("back", focus.ToArray<string>());
    }

    [Fact]
    public void Call_and_invoke_by_dotted_name()
    {
        var lua = StartMain();
        lua.DoString("Calc = { Mul = function(a, b) return a * b end, Join = function(...) return table.concat({...}, ',') end }");
        Assert.Equal(42, Manager.Invoke<int, int, int>("Calc.Mul", 6, 7));
        Assert.Equal("1,2,3,4,5,6,7,8,9", Manager.Invoke<int, int, int, int, int, int, int, int, int, string>("Calc.Join", 1, 2, 3, 4, 5, 6, 7, 8, 9));
        // A missing function gives a null result, whereas an error raised inside an existing one
        // reaches the caller as LuaScriptException.
        Assert.Null(Manager.Invoke<string>("Calc.Missing"));
        var e = Assert.Throws<LuaScriptException>(() => Manager.Call("Calc.Mul", "x", 1));
        Assert.Contains("attempt to perform arithmetic", e.Message);
    }

    [Fact]
    public void Server_events_and_payments_reach_lua_receive_msg()
    {
        var lua = StartMain();
        // The payload holds a zero byte to show that bytes reach Lua with their full length, not
        // cut at the zero.
        CSToLuaInterface.ServerEvent2Lua("login", Encoding.UTF8.GetBytes("a\0b"), 7);
        CSToLuaInterface.ServerEvent2Lua("tick");
        CSToLuaInterface.ServerEvent2Lua("chat", "hi");
        CSToLuaInterface.PayFailed();
        CSToLuaInterface.PaySuccess();
        CSToLuaInterface.PaySuccess();
        var r = lua.DoString("""
            local e = LuaReceiveMsg.events
            return #e, e[1].payload, e[1].reqSN, e[2].mq, e[3].payload, LuaReceiveMsg.payFailed, LuaReceiveMsg.paySuccess
            """);
        Assert.Equal(new object?[] { 3d, "a\0b", 7d, "tick", "hi", 1d, 2d }, r);
        using var arrow = CSToLuaInterface.GetArrowConfig()!;
        Assert.Equal(12, arrow.Get<int>("count"));
        Assert.Equal(0.3, arrow.Get<double>("tipwidth"), 6);
    }

    /// <summary>
    /// The folders of the path, joined by underscores after "lua", name the bundle: ui/main/cfg is
    /// looked up in lua_ui_main. A path without folders uses plain "lua", and a leading slash
    /// changes neither the key nor the asset name.
    /// </summary>
    [Theory]
    [InlineData("ui/main/cfg", "lua_ui_main", "cfg.json.bytes")]
    [InlineData("cfg", "lua", "cfg.json.bytes")]
    [InlineData("/cfg", "lua", "/cfg.json.bytes")]
    public void Data_file_keys(string path, string key, string asset)
    {
        Assert.Equal(key, LuaManager.DataBundleKey(path));
        Assert.Equal(asset.TrimStart('/'), LuaManager.DataAssetName(path, ".json.bytes"));
    }

    [Fact]
    public void Data_files_from_bundles_and_their_missing_results()
    {
        StartMain();
        Assert.Contains("\"title\": \"sample\"", Manager.GetJsonFromBundle("ui/main/cfg"));
        // A file missing from a known bundle gives a different result per reader: empty text for
        // JSON, a single zero byte for Pb, null for XML. An unknown bundle raises instead.
        Assert.Equal(string.Empty, Manager.GetJsonFromBundle("ui/main/none"));
        Assert.Equal(new byte[] { 0 }, Manager.GetPbFromBundle("ui/main/none").Bytes);
        Assert.Null(Manager.GetXmlBytes("ui/main/none"));
        Assert.Throws<InvalidOperationException>(() => Manager.GetJsonFromBundle("nowhere/x/cfg"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../secret")]
    [InlineData("/etc/passwd")]
    public void Folder_mode_refuses_data_paths_outside_the_script_folder(string path)
    {
        LuaConst.useBundle = false;
        File.WriteAllText(Path.Combine(_host.Package, "secret.json"), "{}");
        // The exception type matters: a missing file raises FileNotFoundException in this mode, so
        // this one shows that the path itself was refused.
        Assert.Throws<UnauthorizedAccessException>(() => Manager.GetJsonFromBundle(path));
    }

    [Fact]
    public void Folder_mode_reads_data_files_and_missing_ones_fail()
    {
        LuaConst.useBundle = false;
        Directory.CreateDirectory(Path.Combine(LuaConst.luaDir, "ui"));
        File.WriteAllText(Path.Combine(LuaConst.luaDir, "ui", "cfg.json"), "{\"a\":1}");
        Assert.Equal("{\"a\":1}", Manager.GetJsonFromBundle("ui/cfg"));
        // Unlike bundle mode, which answers with a single zero byte, folder mode raises for a
        // missing Pb file.
        Assert.Throws<FileNotFoundException>(() => Manager.GetPbFromBundle("ui/none"));
    }

    [Fact]
    public void Hot_update_names_on_A64_bit_device_register_without_their_set_folder()
    {
        Assert.Equal("lua_android64/lua/", LuaManager.HotUpdateBundlePrefix());
        // The key is what remains once the prefix and the .abx ending are removed.
        Assert.Equal("lua_battle", LuaManager.BundleKeyOf("lua_android64/lua/lua_battle.abx", LuaManager.HotUpdateBundlePrefix()));
        var source = Path.Combine(_host.Root, "battle-src");
        // In the source tree lua_battle.abx is a folder; the build packs its contents into one
        // bundle file of the same name.
        Directory.CreateDirectory(Path.Combine(source, "lua_android64", "lua", "lua_battle.abx"));
        File.WriteAllText(Path.Combine(source, "lua_android64", "lua", "lua_battle.abx", "x.lua.bytes"), "return 'battle x'");
        var output = Path.Combine(_host.Root, "battle-out");
        ScriptBundles.Build(output, source);
        var bundle = Bundle.Open(Path.Combine(output, "lua_android64", "lua", "lua_battle.abx"))!;
        LuaManager.RegisterSearchBundle("lua_android64/lua/lua_battle.abx", LuaManager.HotUpdateBundlePrefix(), bundle);
        // The bundle is registered statically, so a fresh state finds battle/x without LuaManager
        // having started.
        using var lua = new LuaState();
        Assert.Equal("battle x", lua.Require("battle/x"));
    }

    [Fact]
    public void Missing_function_name_is_logged_and_the_state_keeps_running()
    {
        using var log = new LogCapture();
        var lua = StartMain();
        // Call logs the missing name rather than raising, so a wrong name does not stop the host.
        Manager.Call("Game.NoSuchFunction", 1);
        Assert.True(log.Contains("Lua function 'Game.NoSuchFunction' does not exist"));
        _host.Frames(1);
        Assert.Equal(2d, lua.DoString("return 1 + 1")[0]);
    }
}
