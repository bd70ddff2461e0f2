using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;
using Scripting.Loading;

namespace GameHost.Tests.LuaBridge;

/// <summary>
/// The start-up worker's pass over the main state's first uses runs on objects of its own: a main state
/// running meanwhile, its bundles and the settings the scripts read are as they were.
/// </summary>
public sealed class LuaManagerWarmUpTests : IDisposable
{
    private readonly HostFixture _host = new();

    public LuaManagerWarmUpTests()
    {
        ScriptFiles.Reset();
        _host.Start();
        var scripts = Path.Combine(_host.Persistent, "Script", "lua_android64") + "/";
        PlatformHelper.ScriptPersistentPath = scripts;
        foreach (var path in ScriptBundles.Build(scripts)) ResourceManager.AddMapping(path, 1, false);
        LuaConst.useBundle = true;
    }

    public void Dispose()
    {
        LuaManager.Instance?.Close();
        LuaConst.openLuaSocket = true;
        PlatformHelper.ScriptPersistentPath = string.Empty;
        ScriptFiles.Reset();
        _host.Dispose();
    }

    [Fact]
    public void A_warm_up_beside_a_running_main_state_leaves_it_its_bundles_and_settings_alone()
    {
        var manager = LuaManager.Instance!;
        manager.Init();
        _host.Frames(3);
        var lua = manager.lua!;
        var keys = ScriptFiles.Instance.BundleKeys.Order().ToArray();
        lua.DoString("warmUpMark = 7");
        LuaConst.openLuaSocket = false;
        // This process's own warm-up file only (named by its id): launches of the program beside it have theirs.
        var own = $"script-digest-warm-up-{Environment.ProcessId}.*";
        var leftovers = Directory.GetFiles(Path.GetTempPath(), own).Length;

        using var log = new LogCapture();
        var worker = new Thread(LuaManager.WarmUp);
        worker.Start();
        worker.Join();

        Assert.DoesNotContain(log.Lines, l => l.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception);
        Assert.False(LuaConst.openLuaSocket);
        Assert.Same(lua, manager.lua);
        Assert.Equal(keys, ScriptFiles.Instance.BundleKeys.Order());
        Assert.Equal(leftovers, Directory.GetFiles(Path.GetTempPath(), own).Length);
        _host.Frames(2);
        Assert.Equal(new object?[] { 7d, 1d }, lua.DoString("return warmUpMark, Game.initCount"));
        Assert.True((double)lua["Game.frames"]! >= 2);
    }
}
