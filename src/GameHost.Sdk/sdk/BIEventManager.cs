using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Utilities;

namespace GameHost.Sdk;

/// <summary>
/// The analytics facade: the player and device profile, the launch road's step events (each once per device)
/// and the loading events that time the launch, as JSON texts handed to the activity.
/// </summary>
[Scripting.LuaBind]
public static class BIEventManager
{
    public const string GameId = "xv";
    public const string StepEventName = "ClientGuildStep";
    public const string LoadingEventName = "LoadingEvent";

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: analytics the scripts send by static calls belong to the flow's launch.")]
    private static Timeline T => LaunchServices.Current.Get<Timeline>();

    private static BaseSDKManeger Sdk => BaseSDKManeger.Instance;

    /// <summary>The three profile messages: identify, super properties, set-once user properties.</summary>
    public static void TrackUserTable()
    {
        var memory = QualityController.GetMemory();
        Send(new JsonObject
        {
            ["type"] = "identify",
            ["identify"] = ChannelSdkManager.GetDistinctId(),
        });
        Send(new JsonObject
        {
            ["type"] = "setSuperProperties",
            ["REGClientMemory"] = memory,
            ["DeviceID"] = Sdk.GetDiviceID,
            ["GameID"] = GameId,
        });
        Send(new JsonObject
        {
            ["type"] = "user_setOnce",
            ["GameID"] = GameId,
            ["PlatformID"] = ChannelSdkManager.GetPlatformID(),
            ["DeviceID"] = Sdk.GetDiviceID,
            ["LaunchPoint"] = Sdk.GetlaunchTime,
            ["REGClientHardware"] = Sdk.GetPhoneModel,
            ["REGClientOS"] = Sdk.GetPhoneOS,
            ["REGClientOSVersion"] = Sdk.GetPhoneOSVersion,
            ["REGClientMemory"] = memory,
            ["IDFA"] = Sdk.GetIDFA,
            ["ChannelID"] = ChannelSdkManager.GetChannelID(),
            ["AppVersion"] = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", Sdk.GetVerName(), Sdk.GetVerCode()),
        });
    }

    // Profile messages keep their own "type": they go to the activity as built.
    private static void Send(JsonObject message)
    {
        var json = message.ToJsonString();
        Sdk.ThinkingTrack(json);
        Logger.Log(json);
    }

    /// <summary>Sends one event: a step already sent on this device is dropped; every event is marked "type" "track".</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: analytics the scripts send by static calls belong to the flow's launch.")]
    public static void ThinkingTrack(string eventJson)
    {
        JsonObject? message;
        try
        {
            message = JsonNode.Parse(eventJson ?? string.Empty) as JsonObject;
        }
        catch (JsonException e)
        {
            Logger.LogError("BIEventManager: the event is not JSON and is dropped: " + e.Message, true);
            return;
        }
        if (message is null)
        {
            Logger.LogError("BIEventManager: the event is not a JSON object and is dropped: " + eventJson, true);
            return;
        }
        if (Text(message, "eventName") == StepEventName && Text(message, "StepID") is { Length: > 0 } step)
        {
            var preferences = EngineRuntime.Current.Preferences;
            var key = StepEventName + step;
            if (preferences.GetString(key).Length > 0) return;
            // Marked before the hand-over: a step is never sent twice, even if the hand-over fails.
            preferences.SetString(key, "1");
        }
        message["type"] = "track";
        var json = message.ToJsonString();
        Sdk.ThinkingTrack(json);
        Logger.Log(json);
    }

    private static string? Text(JsonObject message, string name) =>
        message[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>The step event of that name.</summary>
    public static void CSThinkingTrack(string eventName)
    {
        var message = new JsonObject
        {
            ["eventName"] = StepEventName,
            ["StepID"] = eventName,
            ["DeviceID"] = Sdk.GetDiviceID,
            ["PlatformID"] = ChannelSdkManager.GetPlatformID(),
            ["ChannelID"] = ChannelSdkManager.GetChannelID(),
        };
        var built = message.ToJsonString();
        ThinkingTrack(built);
        Logger.Log(built);
    }

    /// <summary>One loading event: the stage's type, its seconds and result, and the type's sequence number on this device.</summary>
    public static void TrackLoadingTime(int loadingType, float time, int isFinish)
    {
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), $"the loading time must be a finite number of seconds, not {time}");
        var message = new JsonObject
        {
            ["eventName"] = LoadingEventName,
            ["GameID"] = GameId,
            ["PlatformID"] = ChannelSdkManager.GetPlatformID(),
            ["ChannelID"] = ChannelSdkManager.GetChannelID(),
            ["DeviceID"] = Sdk.GetDiviceID,
            ["LoadingType"] = loadingType.ToString(CultureInfo.InvariantCulture),
            ["LoadingSpend"] = time,
            ["LoadingResult"] = isFinish.ToString(CultureInfo.InvariantCulture),
            ["loadingsequence"] = GetLoadingSequence(loadingType).ToString(CultureInfo.InvariantCulture),
        };
        var built = message.ToJsonString();
        ThinkingTrack(built);
        Logger.Log(built);
    }

    /// <summary>Marks the launch timeline: 0 starts it; any other state sends the seconds since the previous mark.</summary>
    public static void SetLoadingState(int type)
    {
        var timeline = T;
        if (type == 0)
        {
            timeline.LoadTime = WallClock.UnixMilliseconds();
            return;
        }
        var now = WallClock.UnixMilliseconds();
        // Before the start mark there is nothing to measure from: 0, not the seconds since 1970.
        var seconds = timeline.LoadTime > 0 ? (float)(now - timeline.LoadTime) / 1000f : 0f;
        timeline.LoadTime = WallClock.UnixMilliseconds();
        TrackLoadingTime(type, seconds, 1);
    }

    /// <summary>Advances and returns the device's sequence number of loading events of that type.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: analytics the scripts send by static calls belong to the flow's launch.")]
    public static int GetLoadingSequence(int loadingType)
    {
        var preferences = EngineRuntime.Current.Preferences;
        var key = "LoadingType_" + loadingType.ToString(CultureInfo.InvariantCulture);
        var stored = preferences.GetInt(key, 0);
        var next = stored <= 0 ? 1 : stored + 1;
        preferences.SetInt(key, next);
        return next;
    }

    /// <summary>The clock mark of the launch timeline (ms since 1970), 0 until the first mark.</summary>
    public static double loadTime => T.LoadTime;

    private sealed class Timeline
    {
        public double LoadTime;
    }
}
