/*
 * Checks the static path table, the Lua constants and the forwarded settings that are read through
 * PlatformHelper and LuaConst. Each HostFixture acts as one launch with its own folders, and the
 * tests compare the static members with the folders of the latest launch. Settings written as a
 * resource take effect through Relaunch, while the switches on the game config are read live after
 * Start. The last test reaches the same members from Lua, once HostScriptClasses has bound them to
 * a LuaState.
 */
using GameHost.Framework.Settings;
using GameHost.LuaBridge;

namespace GameHost.Tests;

public class PlatformPathsTests
{
    /// <summary>
    /// Two launches run one after the other, because a single host could not show whether the
    /// static table is worked out again or keeps the folders it saw first.
    /// </summary>
    [Fact]
    public void The_path_table_maps_onto_the_launch_folders_and_follows_a_new_launch()
    {
        using var first = new HostFixture();
        var streaming = first.Runtime.Paths.PackagedDataFolder;
        var persistent = first.Runtime.Paths.PersistentFolder;
        Assert.Equal(streaming, PlatformHelper.FileLoadStreamingAseetsPath);
        Assert.Equal(streaming + "/Art/", PlatformHelper.ArtStreamingAssetsBundlePath);
        Assert.Equal(streaming + "/Art/", PlatformHelper.ArtBundleLocalPath);
        Assert.Equal(streaming + "/Script/", PlatformHelper.ScriptBundleLocalPath);
        Assert.Equal(persistent + "/Script/", PlatformHelper.ScriptPersistentLocalPath);
        Assert.Equal(persistent + "/Art/", PlatformHelper.ArtPersistentPath);
        Assert.Equal(persistent + "/Log/", PlatformHelper.LogSavePath);
        Assert.Equal(string.Empty, PlatformHelper.ScriptPersistentPath);
        Assert.Equal(persistent + "/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(persistent + "/Android/Lua/mobdebug/", LuaConst.zbsDir);
        // luaDir hangs from the package folder, while luaResDir and zbsDir hang from the
        // persistent folder, so these paths have no common root.
        Assert.Equal(first.Runtime.Paths.PackageFolder + "/Lua", LuaConst.luaDir);
        Assert.Equal([LuaConst.luaDir, LuaConst.bindingLuaDir, LuaConst.hotupdateDir], LuaConst.customSettingLuaDirs);
        // Leaves a value behind on purpose: the check under the second host then proves that a new
        // launch clears it.
        PlatformHelper.ScriptPersistentPath = "set by the updater";
        // Ends the first launch before the second begins. The using declaration disposes the same
        // fixture again at the end of the test, so HostFixture.Dispose has to accept a second
        // call.
        first.Dispose();

        using var second = new HostFixture();
        Assert.Equal(second.Runtime.Paths.PersistentFolder + "/Art/", PlatformHelper.ArtPersistentPath);
        Assert.Equal(second.Runtime.Paths.PersistentFolder + "/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(string.Empty, PlatformHelper.ScriptPersistentPath);
    }

    /// <summary>
    /// Builds no host, so these members have to answer without a launch of their own.
    /// </summary>
    [Fact]
    public void Fixed_names_and_constants()
    {
        Assert.Equal("Version.json", PlatformHelper.ArtVersionFileName);
        Assert.Equal("Version.json", PlatformHelper.ScriptVersionFileName);
        Assert.Equal(".abx", LuaConst.BundleExtName);
        Assert.Equal("\"d:/protoc-gen-lua/plugin/protoc-gen-lua.bat\"", LuaConst.custonSetting_protoc_gen_dir);
        Assert.Equal(IntPtr.Size == 8, PlatformHelper.IsAndroid64bit());
        Assert.True(PlatformHelper.IsEnableDebugMode());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}_\d{2}\.\d{2}\.\d{2}$", PlatformHelper.GetCurrentTime());
    }

    [Fact]
    public void Without_package_settings_no_bundle_server_is_set()
    {
        using var host = new HostFixture();
        Assert.Equal(string.Empty, PlatformHelper.BundleServerUrl);
        Assert.Equal(string.Empty, PlatformHelper.BundleTestServerUrl);
        Assert.Null(PlatformHelper.ScriptBundleServerUrl);
    }

    [Fact]
    public void The_package_settings_give_the_bundle_servers()
    {
        using var host = new HostFixture();
        // The resource is written into a host that has already launched, so the Relaunch that
        // follows is what brings the addresses into PlatformHelper.
        host.WriteResource("Config/ServerSettings.json", "{\"BundleServerUrl\": \"http://127.0.0.1:9/\", \"BundleTestServerUrl\": \"http://127.0.0.1:10/\"}");
        host.Relaunch();
        Assert.Equal("http://127.0.0.1:9/", PlatformHelper.BundleServerUrl);
        Assert.Equal("http://127.0.0.1:10/", PlatformHelper.BundleTestServerUrl);
    }

    [Fact]
    public void Malformed_package_settings_give_one_error_and_no_server()
    {
        using var host = new HostFixture();
        host.WriteResource("Config/ServerSettings.json", "{\"BundleServerUrl\": ");
        // Capture opens before Relaunch because the broken JSON is reported while the settings are
        // read. Single also fails if the same error is logged twice.
        using var log = new Engine.Tests.LogCapture();
        host.Relaunch();
        Assert.Single(log.Lines, l => l.Text.Contains("Config/ServerSettings"));
        Assert.Equal(string.Empty, PlatformHelper.BundleServerUrl);
    }

    [Fact]
    public void The_forwarded_switches_are_read_at_every_call()
    {
        using var host = new HostFixture("{\"IsOpenLog\": true, \"IsOutVersion\": true, \"IsCheckVersion\": true}");
        // Asked before Start, the switch answers false instead of throwing. After Start it is
        // still false, because the JSON above does not name it.
        Assert.False(LuaConst.IsQzHotUpdate());
        host.Start();
        Assert.True(LuaConst.GetLuaLogConfig());
        Assert.True(LuaConst.GetLuaOutVersionConfig());
        Assert.True(LuaConst.IsCheckVersion());
        Assert.False(LuaConst.IsQzHotUpdate());
        // Changes the live config object with no relaunch; the next call must see it, so LuaConst
        // may not cache the switch.
        host.Game.MGameConfig.IsQzHotUpdate = true;
        Assert.True(LuaConst.IsQzHotUpdate());
    }

    [Fact]
    public void Scripts_read_and_assign_the_settings_and_the_path_table()
    {
        using var host = new HostFixture();
        using var lua = new Scripting.LuaState();
        HostScriptClasses.BindAll(lua);
        // The script assigns first and then returns six values, which are compared in order below;
        // a null member such as MapFolders arrives as nil and comes back as null.
        var r = lua.DoString("""
            PlatformHelper.ScriptBundleLoadPath = "from a script"
            return LuaConst.BundleExtName, LuaConst.luaDir, PlatformHelper.PackageName, PlatformHelper.IsAndroid64bit(),
                LuaConst.IsQzHotUpdate(), PlatformHelper.MapFolders
            """);
        Assert.Equal(new object?[] { ".abx", LuaConst.luaDir, "com.velmor.selvanta", IntPtr.Size == 8, false, null }, r);
        Assert.Equal("from a script", PlatformHelper.ScriptBundleLoadPath);
        // Clears the script's value, since a static property outlives the LuaState that assigned
        // it.
        PlatformHelper.ScriptBundleLoadPath = string.Empty;
    }
}
