using System.Diagnostics.CodeAnalysis;
using GameHost.Framework;

namespace GameHost.Sdk;

/// <summary>
/// The SDK settings of the build, read once a launch from the built-in resource "Config/SdkSettings"; a
/// missing resource or key keeps the default.
/// </summary>
public sealed class SdkSettings
{
    public const string ResourceName = "Config/SdkSettings";

    /// <summary>The attribution SDK's app token (12 lower-case letters and digits).</summary>
    public string AttributionAppToken { get; set; } = "x7q2m9k4v8pa";

    /// <summary>The attribution event token of entering the game (6 lower-case letters and digits).</summary>
    public string EnterGameEventToken { get; set; } = "e4g7n2";

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the SDK settings behind static members are the flow's launch's.")]
    public static SdkSettings Current => Engine.LaunchServices.Current.GetOrAdd(static () =>
        BuiltInJson.Read(ResourceName, SdkSettingsJson.Default.SdkSettings, "SdkSettings", required: false, "the default tokens are used") ?? new SdkSettings());
}
