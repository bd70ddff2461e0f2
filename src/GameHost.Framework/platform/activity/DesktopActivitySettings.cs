using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace GameHost.Framework.Platform.Activity;

/// <summary>
/// What the desktop activity answers, read from <see cref="FileName"/> in the package folder. Every key is
/// optional; a missing file or key keeps the default shown here. The login token is a stand-in value for the
/// desktop; it is never logged.
/// </summary>
public sealed class DesktopActivitySettings
{
    public const string FileName = "activity.json";

    /// <summary>The class that notch queries may instantiate: the package name + ".MainActivity".</summary>
    public string ActivityClass { get; set; } = "com.velmor.selvanta.MainActivity";

    /// <summary>Name of the scene object that receives the messages when no root was registered (<see cref="PlatformMessageTarget"/>).</summary>
    public string RootObjectName { get; set; } = "Game";

    public string UserId { get; set; } = "10001";

    public string Token { get; set; } = string.Empty;

    public string Account { get; set; } = "desktop";

    /// <summary>The login reply's restart flag.</summary>
    public bool RestartLogin { get; set; }

    /// <summary>Seconds (real time) between <c>callLogin</c> and its reply.</summary>
    public double LoginDelaySeconds { get; set; }

    /// <summary>Every login fails: the platform reports the failure (<c>LoginChannelFailedCallback</c>) after the delay.</summary>
    public bool LoginFails { get; set; }

    /// <summary>The first this many logins of a launch fail as with <see cref="LoginFails"/>; later ones succeed.</summary>
    public int LoginFailures { get; set; }

    public string LoginFailedText { get; set; } = "login failed";

    /// <summary>The device's advertising id, which the attribution SDK reports a frame after it is asked.</summary>
    public string AdvertisingId { get; set; } = "desktop-adid-0001";

    /// <summary>Every purchase fails, answered with <c>PayFailed</c>; otherwise purchases succeed silently.</summary>
    public bool PaymentFails { get; set; }

    public string PayFailedText { get; set; } = "pay failed";

    public string DeviceId { get; set; } = "desktop-device";

    public string PhoneModel { get; set; } = "Desktop";

    public string NetModel { get; set; } = "WIFI";

    public string NetOperator { get; set; } = string.Empty;

    /// <summary>The OS text: its name's letters, then its version's digits and points.</summary>
    public string Os { get; set; } = "Android 10";

    public string VersionName { get; set; } = "1.0.0";

    public string VersionCode { get; set; } = "1";

    /// <summary>Cut-out insets in screen pixels.</summary>
    public float NotchTop { get; set; }

    public float NotchBottom { get; set; }

    public float NotchLeft { get; set; }

    public float NotchRight { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? UnknownKeys { get; set; }

    /// <summary>The package's settings; defaults (with one logged line) when the file is missing or malformed.</summary>
    public static DesktopActivitySettings Load(string packageFolder)
    {
        var path = Path.Combine(packageFolder, FileName);
        if (!File.Exists(path))
        {
            ConsoleLog.Info($"desktop activity: no {FileName} in the package; default answers are used");
            return new DesktopActivitySettings();
        }
        try
        {
            var settings = JsonSerializer.Deserialize(File.ReadAllText(path), DesktopActivityJson.Default.DesktopActivitySettings)
                ?? throw new JsonException("the file holds null");
            if (settings.UnknownKeys is { Count: > 0 } unknown)
                ConsoleLog.Warning($"desktop activity: {path} has keys it does not know, ignored: {string.Join(", ", unknown.Keys)}");
            settings.LoginDelaySeconds = Math.Max(0, settings.LoginDelaySeconds);
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"desktop activity: cannot read {path}: {e.Message}; default answers are used");
            return new DesktopActivitySettings();
        }
    }
}
