/*
 * Builds a complete launch for the SDK tests and takes it down again. The constructor writes the
 * activity's answers and the loading-screen template into the host's folders and then starts the
 * host. After that a test may show the loading screen or start the Lua scripts, and reads what
 * reached the activity through the call and tracking properties. Disposing closes Lua before the
 * host and resets the static script state.
 */
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Scene;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.HotUpdate;
using GameHost.LuaBridge;
using GameHost.Framework.Platform.Activity;
using GameHost.Tests.LuaBridge;
using Scripting.Loading;

namespace GameHost.Tests.Sdk;

/// <summary>A launch with the desktop activity's answers from the test, the sample loading screen and, on demand, the main scripts.</summary>
internal sealed class SdkHost : IDisposable
{
    public readonly HostFixture Host;

    public SdkHost(string activityJson = "{}", string gameConfigJson = "{\"IsOpenLog\": true}", bool builtInRoad = false)
    {
        Host = new HostFixture(gameConfigJson, builtInRoad: builtInRoad);
        // Both files have to be written before Start, so that they are in place when the launch
        // runs.
        File.WriteAllText(Path.Combine(Host.Package, DesktopActivitySettings.FileName), activityJson);
        var template = Path.Combine(ScriptBundles.SamplesSource, "..", "package", "Resources", "version", "version_update.template.json");
        Host.WriteResource("version/version_update.template.json", File.ReadAllText(template));
        Host.Start();
    }

    public DesktopActivity Activity => DesktopActivity.Current;

    /// <summary>
    /// Filters on enumeration, so a test should call it again after advancing frames.
    /// </summary>
    public IEnumerable<ActivityCall> CallsOf(string method) => Activity.Calls.Where(c => c.Method == method);

    /// <summary>The analytics texts handed to the activity, parsed, in order.</summary>
    public List<JsonObject> Tracked => CallsOf("ThinkingTrack").Select(c => (JsonObject)JsonNode.Parse(c.Arguments[0]!)!).ToList();

    /// <summary>
    /// Keeps the StepID of the ClientGuildStep events only, and parses the tracked texts anew on
    /// each read.
    /// </summary>
    public List<string> Steps => Tracked.Where(t => (string?)t["eventName"] == "ClientGuildStep").Select(t => (string)t["StepID"]!).ToList();

    public LoadingController ShowLoadingScreen() =>
        LoadingScreen.Show(BuiltInResources.Load<SceneObject>(QzLoadingControl.BuiltInLoadingScreen))!;

    /// <summary>Starts the main scripts on the sample script bundles.</summary>
    public Scripting.LuaState StartMainScripts()
    {
        ScriptFiles.Reset();
        var scripts = Path.Combine(Host.Persistent, "Script", "lua_android64") + "/";
        PlatformHelper.ScriptPersistentPath = scripts;
        // A mapping is added for each built bundle before Init, so the scripts can be found when
        // Lua starts.
        foreach (var path in ScriptBundles.Build(scripts)) ResourceManager.AddMapping(path, 1, false);
        LuaManager.Instance!.Init();
        // Gives the scripts three frames to start up before a test uses the returned state.
        Host.Frames(3);
        return LuaManager.Instance!.lua!;
    }

    public void Dispose()
    {
        LuaManager.Instance?.Close();
        // The path is static and would otherwise carry over into the next test.
        PlatformHelper.ScriptPersistentPath = string.Empty;
        ScriptFiles.Reset();
        Host.Dispose();
    }
}
