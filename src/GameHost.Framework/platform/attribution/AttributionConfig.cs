/*
 * Carries the start settings and optional callbacks to DesktopAttribution, which keeps this same
 * instance, so setters still matter after Start.
 */
namespace GameHost.Framework.Platform.Attribution;

/// <summary>How the attribution SDK is started: the app token, the environment, the log level and the callbacks.</summary>
public sealed class AttributionConfig
{
    public const string Production = "production";
    public const string VerboseLogLevel = "verbose";

    public AttributionConfig(string appToken, string environment)
    {
        AppToken = appToken;
        Environment = environment;
    }

    public string AppToken { get; }

    public string Environment { get; }

    public string LogLevel { get; set; } = "info";

    public Action<string>? Log { get; set; }

    /// <summary>
    /// Read when the posted start work runs, so a handler assigned after Start but before the next
    /// frame is still called.
    /// </summary>
    public Action<AttributionData>? AttributionChanged { get; set; }

    /// <summary>
    /// Captured at each TrackEvent call; while null, the event is recorded but no reply is posted.
    /// </summary>
    public Action<AttributionReply>? EventSucceeded { get; set; }

    public Action<AttributionReply>? EventFailed { get; set; }

    public Action<AttributionReply>? SessionSucceeded { get; set; }

    public Action<AttributionReply>? SessionFailed { get; set; }

    public Action<string?>? DeferredDeeplink { get; set; }
}
