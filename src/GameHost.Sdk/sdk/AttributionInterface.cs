/*
 * Builds the SDK configuration with its callbacks in place and hands it to
 * DesktopAttribution.Current.Start. The four event and session outcomes share Reply, whose flags
 * choose the optional lines, while a changed attribution has its own printer. Both write their
 * fields through Line, which leaves out nulls. The check against a repeated start is in
 * AttributionSdkManager, so starts should go through there.
 */
using Engine.Logging;
using GameHost.Framework.Platform.Attribution;

namespace GameHost.Sdk;

/// <summary>Configures and starts the attribution SDK; its callbacks only write console lines.</summary>
public sealed class AttributionInterface
{
    public void StartAttribution()
    {
        var config = new AttributionConfig(SdkSettings.Current.AttributionAppToken, AttributionConfig.Production)
        {
            LogLevel = AttributionConfig.VerboseLogLevel,
            Log = ConsoleLog.Info,
            AttributionChanged = AttributionChanged,
            EventSucceeded = reply => Reply("Event tracked successfully!", reply, withEvent: true, retry: false),
            EventFailed = reply => Reply("Event tracking failed!", reply, withEvent: true, retry: true),
            SessionSucceeded = reply => Reply("Session tracked successfully!", reply, withEvent: false, retry: false),
            SessionFailed = reply => Reply("Session tracking failed!", reply, withEvent: false, retry: true),
            DeferredDeeplink = link =>
            {
                ConsoleLog.Info("Deferred deeplink reported!");
                // Unlike the fields printed by Line, a null link is reported in words instead of
                // being left out.
                ConsoleLog.Info(link is null ? "Deeplink URL is null!" : "Deeplink URL: " + link);
            },
        };
        DesktopAttribution.Current.Start(config);
    }

    private static void AttributionChanged(AttributionData data)
    {
        ConsoleLog.Info("Attribution changed!");
        Line("Tracker name: ", data.TrackerName);
        Line("Tracker token: ", data.TrackerToken);
        Line("Network: ", data.Network);
        Line("Campaign: ", data.Campaign);
        Line("Adgroup: ", data.Adgroup);
        Line("Creative: ", data.Creative);
        Line("Click label: ", data.ClickLabel);
        Line("ADID: ", data.Adid);
    }

    /// <summary>
    /// The title and the flags carry the difference between outcomes: a failed session (withEvent
    /// false, retry true) prints message, timestamp, adid and JSON response, then WillRetry, but no
    /// event token or callback id.
    /// </summary>
    private static void Reply(string title, AttributionReply reply, bool withEvent, bool retry)
    {
        ConsoleLog.Info(title);
        Line("Message: ", reply.Message);
        Line("Timestamp: ", reply.Timestamp);
        Line("Adid: ", reply.Adid);
        if (withEvent)
        {
            Line("EventToken: ", reply.EventToken);
            Line("CallbackId: ", reply.CallbackId);
        }
        Line("JsonResponse: ", reply.JsonResponse);
        if (retry) ConsoleLog.Info("WillRetry: " + (reply.WillRetry ? "True" : "False"));
    }

    private static void Line(string label, string? value)
    {
        // Only null suppresses the line; an empty value still prints its bare label.
        if (value is not null) ConsoleLog.Info(label + value);
    }
}
