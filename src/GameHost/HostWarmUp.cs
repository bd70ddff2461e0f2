using GameHost.Platform;

/// <summary>
/// The game's share of what a window's start pays on a worker while the window opens (all of it is also done,
/// or done again, where the start needs it): the layers' announcement (their assemblies' types loaded and
/// registered, <see cref="HostLayers.Install"/>), the frame callbacks of their component types worked out, and
/// the first use of the readers of the settings read at start
/// (the JSON reader's set-up, each member's reading: generic code the ahead-of-time compiler leaves to run time).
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
    }
}
