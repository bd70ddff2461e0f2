/*
 * Gives scripts static calls that log a line and pass an AttributionEvent to
 * DesktopAttribution.Current. The record of having started is held in the current launch's
 * services and not in a static field, so it belongs to that launch. Only StartAttribution consults
 * it; the tracking calls go straight to the SDK.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using GameHost.Framework.Logging;
using GameHost.Framework.Platform.Attribution;

namespace GameHost.Sdk;

/// <summary>The attribution SDK's facade: started once, then events, revenue and transactions by event token.</summary>
[Scripting.LuaBind]
public static class AttributionSdkManager
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the SDK's static members the scripts call reach the flow's launch.")]
    private static Started S => LaunchServices.Current.Get<Started>();

    public static void StartAttribution()
    {
        var started = S;
        // A non-null Interface is what marks the start as done, and it is set before the SDK is
        // started, so a repeated call returns here without building a second configuration.
        if (started.Interface is not null) return;
        started.Interface = new AttributionInterface();
        started.Interface.StartAttribution();
    }

    public static void TrackEvent(string eventName)
    {
        Logger.LogWarning("attributionTrackEvent:" + eventName);
        DesktopAttribution.Current.TrackEvent(new AttributionEvent(eventName));
    }

    public static void TrackEvent(string eventName, string eventID)
    {
        Logger.LogWarning("attributionTrackEvent:" + eventName);
        DesktopAttribution.Current.TrackEvent(new AttributionEvent(eventName, TransactionId: eventID));
    }

    public static void TrackRevenue(string eventName, float money, string moneyType)
    {
        Logger.LogWarning("attributionTrackRevenue:" + eventName + "|" + Number(money) + "|" + moneyType);
        DesktopAttribution.Current.TrackEvent(new AttributionEvent(eventName, Revenue: money, Currency: moneyType));
    }

    public static void TrackTransaction(string eventName, float money, string moneyType, string transactionId)
    {
        Logger.LogWarning("attributionTrackTransaction:" + eventName + "|" + Number(money) + "|" + moneyType);
        // Passed by position, in a different order from this method's own parameters: the
        // transaction id comes second, before the amount and currency.
        DesktopAttribution.Current.TrackEvent(new AttributionEvent(eventName, transactionId, money, moneyType));
    }

    /// <summary>Asks the SDK for the device's advertising id; the callback runs when it arrives.</summary>
    internal static void GetAdid(Action<string> callback) => DesktopAttribution.Current.GetAdid(callback);

    /// <summary>
    /// Used for the log text only, where 1.5 stays "1.5" even under a culture with decimal commas;
    /// the event receives the float itself.
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class Started
    {
        public AttributionInterface? Interface;
    }
}
