/*
 * Checks how the start-up routine of HotLuaManager ends when there are no scripts to load: the
 * state opens, the missing module is logged as an error and no loop is made. ScriptFiles is
 * shared, so it is reset before and after the test.
 */
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;
using GameHost.HotUpdate;
using Scripting.Loading;

namespace GameHost.Tests.LuaBridge;

public sealed class HotLuaManagerTests : IDisposable
{
    private readonly HostFixture _host = new();

    public HotLuaManagerTests() => ScriptFiles.Reset();

    public void Dispose()
    {
        ScriptFiles.Reset();
        _host.Dispose();
    }

    [Fact]
    public void Outside_hot_update_mode_the_state_starts_without_scripts_and_start_up_ends_with_the_missing_module()
    {
        _host.Start();
        var manager = HotLuaManager.Instance!;
        using var log = new LogCapture();
        Game.StartRoutine(manager.InitStart());
        _host.Frames(2);

        // The failed start leaves the state open; it stays until Close drops it.
        Assert.NotNull(manager.lua);
        Assert.Null(manager.loop);
        Assert.Empty(ScriptFiles.Instance.BundleKeys);
        Assert.True(log.Contains("HotLuaManager: start-up failed while starting HotUpdateMain", LogType.Error));

        manager.Close();
        Assert.Null(manager.lua);
    }
}
