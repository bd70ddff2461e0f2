using GameHost.Framework;
using GameHost.Framework.Seams;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;
using GameHost.Framework.Platform.Activity;
using GameHost.Sdk;

namespace GameHost;

/// <summary>
/// The game's share of what a window's start pays on a worker while the window opens (all of it is also done,
/// or done again, where the start needs it): the layers' announcement (their assemblies' types loaded and
/// registered, <see cref="HostLayers.Install"/>), the frame callbacks of their component types worked out,
/// the first use of the readers of the settings read at start
/// (the JSON reader's set-up, each member's reading: generic code the ahead-of-time compiler leaves to run time),
/// what the game's first frame meets for the first time: the phase classes looked up by name, the crash
/// report of an error line made into text; and what the main script state's start meets for the first time
/// in the frames of the platform's login reply (<see cref="LuaManager.WarmUp"/>).
/// </summary>
public static class HostWarmUp
{
    public static void Run()
    {
        HostLayers.Install();
        Engine.Scene.ComponentTypeRegistry.PrepareCallbacks();
        BuiltInJson.WarmUp(BuiltInSettingsJson.Default.GameConfig);
        BuiltInJson.WarmUp(BuiltInSettingsJson.Default.ServerSettings);
        BuiltInJson.WarmUp(SdkSettingsJson.Default.SdkSettings);
        BuiltInJson.WarmUp(DesktopActivityJson.Default.DesktopActivitySettings);
        // The engine's reader of the package's layer names, read as the engine starts (it only parses here).
        _ = Engine.Scene.LayerSettings.Parse("{\"8\": \"warm\"}");
        PreparePhaseLookups();
        PrepareCrashReports();
        GameHost.Framework.Platform.Activity.DesktopActivity.WarmUp();
        LuaManager.WarmUp();
    }

    /// <summary>
    /// What the game's first frame would meet for the first time that belongs to the main thread, done in a
    /// start-up step after the engine exists: the launch's folder table (<see cref="PlatformHelper"/>, filled
    /// from the runtime current in this flow and the package's server settings as its class is first used;
    /// the first phase's first line asks it for the packaged loading screen).
    /// </summary>
    public static void RunOnMainThread() =>
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(PlatformHelper).TypeHandle);

    /// <summary>
    /// The registry of phases (<see cref="GameProcedure.CollectAllProcedures"/>, in the first frame) finds each
    /// phase class by its name: the first lookup by name of an assembly costs milliseconds, the same lookups
    /// here leave it nothing but the answers. Nothing is created; the first instance made through the activator
    /// is a bare base phase, thrown away.
    /// </summary>
    private static void PreparePhaseLookups()
    {
        foreach (var module in HostModules.All)
        {
            foreach (var type in module.GetTypes())
            {
                if (!type.IsAbstract && typeof(GameProcedureNode).IsAssignableFrom(type)) _ = module.GetType(type.FullName!);
            }
        }
        _ = Activator.CreateInstance(typeof(GameProcedureNode));
    }

    /// <summary>
    /// Every error line becomes a crash report (<see cref="CrashAgent"/>): the line parsed by its patterns, the
    /// stack cleaned, the report's text; the first start writes two error lines about the graphics vendor.
    /// </summary>
    private static void PrepareCrashReports()
    {
        var stack = "Warm.Up () (at Assets/Warm.cs:1)";
        _ = CrashReportText.Parse(LogSeverity_Enum.LogError, "Unhandled Exception: Warm.UpException: up at Warm.Up ()", ref stack);
        _ = CrashReportText.Parse(LogSeverity_Enum.LogException, "UpException: warm", ref stack);
        _ = CrashReportText.Format("UpException", "warm", CrashReportText.Clean(stack));
    }
}
