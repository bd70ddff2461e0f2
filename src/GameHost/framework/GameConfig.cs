using System.Text.Json;
using Engine.Assets;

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
    public static GameConfig Load()
    {
        string? text;
        try
        {
            text = BuiltInResources.LoadText(ResourceName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError($"GameConfig: cannot read \"{ResourceName}\" ({e.Message}); every switch is off", true);
            return new GameConfig();
        }
        if (text is null)
        {
            Logger.LogError($"GameConfig: built-in resource \"{ResourceName}\" is missing; every switch is off", true);
            return new GameConfig();
        }
        try
        {
            return JsonSerializer.Deserialize<GameConfig>(text)
                ?? throw new JsonException("the resource holds null, not a JSON object");
        }
        catch (JsonException e)
        {
            Logger.LogError($"GameConfig: built-in resource \"{ResourceName}\" is malformed ({e.Message}); every switch is off", true);
            return new GameConfig();
        }
    }
}
