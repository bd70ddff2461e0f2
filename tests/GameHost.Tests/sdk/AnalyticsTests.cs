/*
 * Checks the analytics and attribution messages sent during a launch and through direct calls.
 * Each test opens its own SdkHost and reads the messages back from it, as parsed objects, as step
 * names or as raw bridge calls. Two tests follow whole launches, one on the built-in road and one
 * on the hot-update road, and compare the order of their messages. The others call BIEventManager
 * or AttributionSdkManager and compare fields, key order and counts.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Tests;
using GameHost.Framework.Platform.Attribution;
using GameHost.Sdk;
using Xunit;

namespace GameHost.Tests.Sdk;

public sealed class AnalyticsTests
{
    [Fact]
    public void A_step_is_sent_once_per_device_until_the_preferences_are_cleared()
    {
        using var sdk = new SdkHost();
        BIEventManager.CSThinkingTrack("launch");
        BIEventManager.CSThinkingTrack("launch");
        // This counts only entries equal to "launch", so other steps sent by the host do not
        // disturb it.
        Assert.Single(sdk.Steps, "launch");
        var step = sdk.Tracked.Last();
        Assert.Equal(new[] { "eventName", "StepID", "DeviceID", "PlatformID", "ChannelID", "type" }, step.Select(p => p.Key));
        Assert.Equal(("desktop-device", "XVAliTestA", "GooglePlay", "track"), ((string?)step["DeviceID"], (string?)step["PlatformID"], (string?)step["ChannelID"], (string?)step["type"]));

        // The record that a step was sent lives in the preferences. Once they are cleared the same
        // step goes out again, which makes two in total.
        EngineRuntime.Current.Preferences.DeleteAll();
        BIEventManager.CSThinkingTrack("launch");
        Assert.Equal(2, sdk.Steps.Count(s => s == "launch"));
    }

    [Fact]
    public void A_launch_on_the_built_in_road_sends_its_analytics_and_attribution_events_in_order()
    {
        using var sdk = new SdkHost(gameConfigJson: "{\"IsOpenLog\": true, \"IsSkipUpdate\": true}", builtInRoad: true);
        // Each poll runs one frame, which moves the launch forward. Both conditions are needed,
        // since the step and the loading event are separate messages and the list below expects
        // both.
        Eventually.Until(() => sdk.Steps.Contains("sdk login success") && LoadingTypes(sdk).Contains("5"), () => sdk.Host.Frames(1), "the login");

        // Loading events carry no StepID, so they are listed by type: one with LoadingType 3
        // becomes "loading 3", while a step keeps its own name.
        var marks = sdk.Tracked.Select(t => (string?)t["StepID"] ?? "loading " + (string?)t["LoadingType"]).ToList();
        // No films in this package: the film routine ends at once and still marks its end.
        Assert.Equal(new[] { "load source", "CGEnd", "loading 3", "loading 4", "load source complete", "sdk login success", "loading 5" }, marks);
        Assert.Equal(new[] { new AttributionEvent(SdkSettings.Current.EnterGameEventToken) }, DesktopAttribution.Current.Events);
        Assert.DoesNotContain(sdk.Tracked, t => (string?)t["type"] is "identify" or "user_setOnce");
    }

    [Fact]
    public void The_hot_update_road_sends_the_user_table_and_launch_before_its_loading_screen()
    {
        using var sdk = new SdkHost(gameConfigJson: "{\"IsOpenLog\": true, \"IsQzHotUpdate\": true}", builtInRoad: true);
        // Profile messages have no StepID and fall back to their type, so steps and profile
        // messages can be compared in one ordered list.
        var types = sdk.Tracked.Select(t => (string?)t["StepID"] ?? (string?)t["type"]).ToList();
        Assert.Equal(new[] { "identify", "setSuperProperties", "user_setOnce", "launch" }, types.Take(4));
        Assert.DoesNotContain("load source", types);
    }

    private static List<string?> LoadingTypes(SdkHost sdk) =>
        sdk.Tracked.Where(t => (string?)t["eventName"] == "LoadingEvent").Select(t => (string?)t["LoadingType"]).ToList();

    /// <summary>
    /// Each text is sent twice, and a valid one arrives twice, because script events are not
    /// limited to once per device. A missing type is added at the end; an existing one keeps its
    /// position but has its value replaced by "track". An array or broken JSON sends nothing and
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"eventName":"ClientGuildStep","StepID":""}""", 2, """{"eventName":"ClientGuildStep","StepID":"","type":"track"}""")]
    [InlineData("""{"a":1,"b":"x"}""", 2, """{"a":1,"b":"x","type":"track"}""")]
    [InlineData("""{"type":"own","a":1}""", 2, """{"type":"track","a":1}""")]
    [InlineData("""[1,2]""", 0, null)]
    [InlineData("""not json""", 0, null)]
    public void A_script_event_gains_its_type_in_place_and_a_bad_one_is_dropped(string json, int sent, string? expected)
    {
        using var sdk = new SdkHost();
        // Calls made while the host was starting are counted first, so that they can be skipped
        // below.
        var before = sdk.CallsOf("ThinkingTrack").Count();
        BIEventManager.ThinkingTrack(json);
        BIEventManager.ThinkingTrack(json);
        var texts = sdk.CallsOf("ThinkingTrack").Skip(before).Select(c => c.Arguments[0]).ToList();
        Assert.Equal(sent, texts.Count);
        if (expected is not null) Assert.All(texts, t => Assert.Equal(expected, t));
    }

    [Fact]
    public void Loading_states_time_the_marks_and_count_their_sequence_and_a_state_before_the_start_mark_measures_nothing()
    {
        using var sdk = new SdkHost();
        sdk.Host.Relaunch();
        // A new launch whose timeline has no start mark yet.
        BIEventManager.SetLoadingState(3);
        var first = Loading(sdk).Single();
        Assert.Equal(0.0, (double)first["LoadingSpend"]!);
        Assert.Equal(("3", "1", "1"), ((string?)first["LoadingType"], (string?)first["LoadingResult"], (string?)first["loadingsequence"]));

        // State 0 sets the start mark and uses up no sequence number, so the next state 3 is
        // number 2.
        BIEventManager.SetLoadingState(0);
        Thread.Sleep(30);
        BIEventManager.SetLoadingState(3);
        var second = Loading(sdk).Last();
        // The time spent is in seconds: a sleep of 30 ms gives about 0.03. The lower bound leaves
        // room for timer precision and the upper one for a slow machine.
        Assert.InRange((double)second["LoadingSpend"]!, 0.02, 5);
        Assert.Equal("2", (string?)second["loadingsequence"]);
        Assert.Equal(new[] { "eventName", "GameID", "PlatformID", "ChannelID", "DeviceID", "LoadingType", "LoadingSpend", "LoadingResult", "loadingsequence", "type" },
            second.Select(p => p.Key));
    }

    [Fact]
    public void The_user_table_sends_its_three_profile_messages_in_order_with_their_own_types()
    {
        using var sdk = new SdkHost();
        BIEventManager.TrackUserTable();
        // Only the last three messages belong to this call, as the host may have sent others
        // before it.
        var profile = sdk.Tracked.TakeLast(3).ToList();
        Assert.Equal(new[] { "identify", "setSuperProperties", "user_setOnce" }, profile.Select(p => (string?)p["type"]));
        // The identity is the platform ID and the device ID joined by an underscore.
        Assert.Equal("XVAliTestA_desktop-device", (string?)profile[0]["identify"]);
        // The memory size has to be a JSON number, not a string of digits.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, profile[1]["REGClientMemory"]!.GetValueKind());
        Assert.Equal(new[] { "type", "GameID", "PlatformID", "DeviceID", "LaunchPoint", "REGClientHardware", "REGClientOS", "REGClientOSVersion", "REGClientMemory", "IDFA", "ChannelID", "AppVersion" },
            profile[2].Select(p => p.Key));
        Assert.Equal("1.0.0 (1)", (string?)profile[2]["AppVersion"]);
    }

    [Fact]
    public void Attribution_starts_once_and_tracks_events_with_their_revenue_and_transaction()
    {
        using var sdk = new SdkHost();
        // The start count must be 1 after this call, even if the host has already started
        // attribution.
        AttributionSdkManager.StartAttribution();
        var attribution = DesktopAttribution.Current;
        Assert.Equal(1, attribution.Starts);
        Assert.Equal((SdkSettings.Current.AttributionAppToken, "production", "verbose"), (attribution.Config!.AppToken, attribution.Config.Environment, attribution.Config.LogLevel));
        AttributionSdkManager.TrackEvent("abc123");
        AttributionSdkManager.TrackEvent("abc124", "tx-1");
        // 1.5 and 2 are exact in binary, so the float amounts equal the expected doubles; an
        // amount like 1.1f would not.
        AttributionSdkManager.TrackRevenue("abc125", 1.5f, "JPY");
        AttributionSdkManager.TrackTransaction("abc126", 2f, "USD", "tx-2");
        // The whole list is compared, so an event recorded before these four would fail the test
        // as well.
        Assert.Equal(new[]
        {
            new AttributionEvent("abc123"),
            new AttributionEvent("abc124", "tx-1"),
            new AttributionEvent("abc125", null, 1.5, "JPY"),
            new AttributionEvent("abc126", "tx-2", 2, "USD"),
        }, attribution.Events);
    }

    private static IEnumerable<JsonObject> Loading(SdkHost sdk) => sdk.Tracked.Where(t => (string?)t["eventName"] == "LoadingEvent");
}
