/*
 * Checks that settings read through build-time JSON contracts come out the same as those read by
 * reflection, in values and in error text. The enum picks one of three built-in resources, and the
 * switch helpers turn it into names, a generated read or a reflecting read. A test writes a
 * resource into a host fixture, reads it through the generated contract and holds the result or
 * the captured log line against what the plain serializer makes of the same text. Desktop activity
 * settings are compared in the same way, but from a file on disk and with looser parsing options.
 */
using System.Text.Json;
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.Framework.Platform.Activity;
using GameHost.Sdk;

namespace GameHost.Tests.Framework;

/// <summary>
/// The start-up settings are read through readers made at build time; they read what the reflecting reader
/// read, and a damaged resource gives the same one error line, word for word.
/// </summary>
public class BuiltInSettingsJsonTests
{
    /// <summary>
    /// Drives the three switch helpers below. Their last arm is a catch-all for SdkSettings, so a
    /// new member needs its own arm in all of them or it would be tested as SdkSettings.
    /// </summary>
    public enum Settings
    {
        GameConfig,
        ServerSettings,
        SdkSettings,
    }

    /// <summary>
    /// Crosses the three settings with the eight texts, which gives 24 cases. A text belongs here
    /// only if it fails, or reads as null, for all three classes, because ReflectingError throws on
    /// a text that reads.
    /// </summary>
    public static TheoryData<Settings, string> Damaged()
    {
        var data = new TheoryData<Settings, string>();
        // The third text is valid JSON with wrongly typed values. It carries several keys because
        // an unknown key is skipped, so a class fails only on a key it has. The comment and the
        // trailing comma fail because the serializer's default options refuse both.
        var texts = new[]
        {
            "{\"IsOpenLog\": tr\n",
            "[true, false]",
            "{\"IsOpenLog\": \"yes\", \"AllowPlainHttp\": \"yes\", \"AttributionAppToken\": 7}",
            "null",
            "{ /* a comment */ \"IsTest\": true }",
            "{\"IsTest\": true,}",
            "{\"BundleServerUrl\": ",
            "",
        };
        foreach (var settings in Enum.GetValues<Settings>())
            foreach (var text in texts) data.Add(settings, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_resource_gives_the_reflecting_readers_error_line(Settings settings, string text)
    {
        using var host = new HostFixture(gameConfigJson: null);
        var (resource, owner, fallback) = Names(settings);
        host.WriteResource(resource + ".json", text);
        using var log = new LogCapture();

        Assert.Null(ReadGenerated(settings, resource, owner, fallback));

        // Only lines logged on this thread that name the resource are counted, so other log output
        // does not disturb the check. Single also fails the test if the damage is reported twice.
        var line = Assert.Single(log.LinesOn(Environment.CurrentManagedThreadId), l => l.Text.Contains(resource, StringComparison.Ordinal));
        Assert.Equal(LogType.Error, line.Type);
        // The expected reason comes from the serializer's own exception at run time, so the test
        // holds no copy of its wording. Line breaks in that message become spaces, since the log
        // entry has to stay one line.
        Assert.Equal($"{owner}: built-in resource \"{resource}\" is malformed ({ReflectingError(settings, text).ReplaceLineEndings(" ")}); {fallback}", line.Text);
    }

    [Fact]
    public void Well_formed_resources_read_as_the_reflecting_reader_reads_them()
    {
        using var host = new HostFixture(gameConfigJson: null);
        // The lower-case "isopenlog": true must not override "IsOpenLog": false, because default
        // matching is case-sensitive. "Unknown" holds a nested array and object, to show that a
        // whole unknown value is skipped.
        const string text = """
            {"IsSkipUpdate": true, "IsOpenLog": false, "IsTest": true, "IsLocalBundle": true, "IsQzHotUpdate": false,
             "IsOutVersion": true, "IsCheckVersion": true, "IsPreviewVersion": true, "isopenlog": true, "Unknown": [1, {"a": 2}],
             "BundleServerUrl": "http://127.0.0.1:9/", "NoticeServerUrl": "http://127.0.0.1:10/", "AllowPlainHttp": true,
             "AttributionAppToken": "abcdefghijkl"}
            """;
        foreach (var settings in Enum.GetValues<Settings>())
        {
            var (resource, owner, fallback) = Names(settings);
            host.WriteResource(resource + ".json", text);
            var generated = ReadGenerated(settings, resource, owner, fallback);
            Assert.NotNull(generated);
            // Comparing the serialized forms covers all written properties at once, and the
            // settings classes need no equality of their own.
            Assert.Equal(JsonSerializer.Serialize(ReflectingRead(settings, text)), JsonSerializer.Serialize(generated, generated.GetType()));
        }
    }

    [Theory]
    [InlineData("""{ "userId": "7", /* the stand-in user */ "NOTCHTOP": 12.5, "loginDelaySeconds": -3, "extra": 1, }""")]
    [InlineData("{ \"userId\": ")]
    [InlineData("{ \"notchTop\": \"eighty\" }")]
    [InlineData("[1]")]
    public void The_activity_settings_read_as_the_reflecting_reader_reads_them(string text)
    {
        using var host = new HostFixture(gameConfigJson: null);
        var path = Path.Combine(host.Package, DesktopActivitySettings.FileName);
        File.WriteAllText(path, text);
        using var log = new LogCapture();

        var settings = DesktopActivitySettings.Load(host.Package);

        // These options have to match what Load accepts. Without them the first text, with its
        // comment, odd casing and trailing comma, would throw here and be checked as a damaged
        // file.
        var options = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        DesktopActivitySettings? expected;
        try
        {
            expected = JsonSerializer.Deserialize<DesktopActivitySettings>(text, options);
        }
        catch (JsonException e)
        {
            // For a text the serializer rejects, Load must log the serializer's message together
            // with the path and still hand back usable settings, equal to a newly made instance.
            Assert.Single(log.LinesOn(Environment.CurrentManagedThreadId),
                l => l.Type == LogType.Error && l.Text == $"desktop activity: cannot read {path}: {e.Message}; default answers are used");
            Assert.Equal(JsonSerializer.Serialize(new DesktopActivitySettings()), JsonSerializer.Serialize(settings));
            return;
        }
        // Load raises a negative delay to zero, which the plain serializer does not do. The
        // sample's -3 therefore has to become 0 here before the two are compared.
        expected!.LoginDelaySeconds = Math.Max(0, expected.LoginDelaySeconds);
        Assert.Equal(JsonSerializer.Serialize(expected), JsonSerializer.Serialize(settings));
        // Only the first text gets this far, as the other three return from the catch block. That
        // is why its own values, 12.5 and the key "extra", can be written out here.
        Assert.Equal(12.5f, settings.NotchTop);
        Assert.Contains(log.LinesOn(Environment.CurrentManagedThreadId), l => l.Text.EndsWith("keys it does not know, ignored: extra", StringComparison.Ordinal));
    }

    /// <summary>
    /// The owner and fallback words reappear inside the expected log line, so they are passed to
    /// the reader and to the assertion from this one place.
    /// </summary>
    private static (string Resource, string Owner, string Fallback) Names(Settings settings) => settings switch
    {
        Settings.GameConfig => (GameConfig.ResourceName, "GameConfig", "every switch is off"),
        Settings.ServerSettings => (PlatformHelper.ServerSettingsResource, "PlatformHelper", "no bundle server is set"),
        _ => (SdkSettings.ResourceName, "SdkSettings", "the default tokens are used"),
    };

    /// <summary>
    /// Returns object so that one test body can serve three unrelated classes. GameConfig is the
    /// only one read as required; the resource exists in these tests, so that flag plays no part in
    /// the results compared.
    /// </summary>
    private static object? ReadGenerated(Settings settings, string resource, string owner, string fallback) => settings switch
    {
        Settings.GameConfig => BuiltInJson.Read(resource, BuiltInSettingsJson.Default.GameConfig, owner, required: true, fallback),
        Settings.ServerSettings => BuiltInJson.Read(resource, BuiltInSettingsJson.Default.ServerSettings, owner, required: false, fallback),
        _ => BuiltInJson.Read(resource, SdkSettingsJson.Default.SdkSettings, owner, required: false, fallback),
    };

    // The reader these resources were read with before: the serializer's defaults, contracts by reflection.
    private static object? ReflectingRead(Settings settings, string text) => settings switch
    {
        Settings.GameConfig => JsonSerializer.Deserialize<GameConfig>(text),
        Settings.ServerSettings => JsonSerializer.Deserialize<ServerSettings>(text),
        _ => JsonSerializer.Deserialize<SdkSettings>(text),
    };

    /// <summary>
    /// Gives the reason expected between the brackets of the log line. The text "null" parses
    /// without an exception and yields a null object, so it gets fixed words instead of a message.
    /// A text that reads properly raises InvalidOperationException, which the catch below does not
    /// take, so a sample that is not damaged fails the test.
    /// </summary>
    private static string ReflectingError(Settings settings, string text)
    {
        try
        {
            return ReflectingRead(settings, text) is null ? "it holds null, not a JSON object" : throw new InvalidOperationException("the text reads");
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }
}
