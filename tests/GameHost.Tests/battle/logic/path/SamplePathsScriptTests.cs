/*
 * Runs the sample path script from built script bundles in the main Lua state, with queries
 * answered as the host advances frames. The constructor starts the host, builds and maps the
 * bundles and switches loading to them; the test then initialises LuaManager, queues three queries
 * from Lua and steps frame by frame. It checks the paths in Lua and the drawn cells in the
 * MapCreate view.
 */
using Engine.Tests;
using GameHost.BattleLogic.Diagnostics;
using GameHost.BattleLogic.PathFinding;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;
using GameHost.Tests.LuaBridge;
using Scripting.Loading;
using Xunit;

namespace GameHost.Tests.Battle.Logic.Path;

/// <summary>The sample package's path script in the main script state: queries answered by the frame loop, drawn on the debug map.</summary>
public sealed class SamplePathsScriptTests : IDisposable
{
    private readonly HostFixture _host = new();

    public SamplePathsScriptTests()
    {
        ScriptFiles.Reset();
        _host.Start();
        var scripts = System.IO.Path.Combine(_host.Persistent, "Script", "lua_android64") + "/";
        PlatformHelper.ScriptPersistentPath = scripts;
        // The bundles must be mapped and useBundle set before the test calls Init, which starts
        // the script state that loads from them.
        foreach (var path in ScriptBundles.Build(scripts)) ResourceManager.AddMapping(path, 1, false);
        LuaConst.useBundle = true;
    }

    public void Dispose()
    {
        // The script state closes while the host is still alive. The script path and ScriptFiles
        // are static, so they are reset for later tests.
        LuaManager.Instance?.Close();
        PlatformHelper.ScriptPersistentPath = string.Empty;
        ScriptFiles.Reset();
        _host.Dispose();
    }

    [Fact]
    public void Paths_come_back_through_the_gap_in_the_frames_after_the_query_and_are_drawn()
    {
        var manager = LuaManager.Instance!;
        manager.Init();
        _host.Frames(3);
        var lua = manager.lua!;
        // Ids use 12 cells per x, so unit 1 goes from (2, 1), id 25, to (10, 1), id 121.
        lua.DoString("""
            SamplePaths = require 'Battle/SamplePaths'
            SamplePaths.Start()
            for uid = 1, 3 do SamplePaths.Find(uid, 2 * 12 + uid, 10 * 12 + uid) end
            """, "start.lua");
        Assert.Equal(3, PathAsyncManager.Instance().queue.Count);
        _host.Frames(1);
        // Three queued: two answered in the first frame, the last in the next.
        Assert.Single(PathAsyncManager.Instance().queue);
        _host.Frames(1);
        var r = lua.DoString("""
            local p = SamplePaths.results[1]
            local through = false
            for _, cell in ipairs(p) do if cell == 6 * 12 + 9 then through = true end end
            return #p, p[#p], through, SamplePaths.results[3] ~= nil
            """, "check.lua");
        // A step changes x by one at most, so x = 2 to x = 10 takes at least 8 cells; more than 8
        // shows a detour. The gap is the cell (6, 9), and Lua numbers arrive as doubles.
        Assert.True((double)r[0]! > 8);
        Assert.Equal(121.0, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        var view = Assert.Single(_host.Runtime.Scenes.FindAll<MapCreate>());
        Assert.Equal(new[] { 1, 2, 3 }, view.areaList.Keys.Order());
        Assert.Equal((int)(double)r[0]!, view.areaList[1].Count);

        // The view is looked for one frame after Stop, when it must be gone from the scenes.
        lua.DoString("SamplePaths.Stop()", "stop.lua");
        _host.Frames(1);
        Assert.Empty(_host.Runtime.Scenes.FindAll<MapCreate>());
    }
}
