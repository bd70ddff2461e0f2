namespace GameHost.Framework;

/// <summary>The start-up switches, read once from the built-in text resource "Config/GameConfig".</summary>
public class GameConfig
{
    public const string ResourceName = "Config/GameConfig";

    public bool IsSkipUpdate { get; set; }

    public bool IsOpenLog { get; set; }

    public bool IsTest { get; set; }

    public bool IsLocalBundle { get; set; }

    public bool IsQzHotUpdate { get; set; }

    public bool IsOutVersion { get; set; }

    public bool IsCheckVersion { get; set; }

    public bool IsPreviewVersion { get; set; }

    /// <summary>
    /// The switches of the package; a missing or malformed resource gives one error line and every switch
    /// off, so start-up goes on.
    /// </summary>
    public static GameConfig Load() =>
        BuiltInJson.Read(ResourceName, BuiltInSettingsJson.Default.GameConfig, "GameConfig", required: true, "every switch is off") ?? new GameConfig();
}
