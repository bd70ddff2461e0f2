/*
 * Checks the desktop activity that answers the game's platform calls: login, payment, device
 * texts, notch insets and a few calls that are only recorded. A typical test writes a settings
 * file into the package folder, puts a receiver on a scene object, calls DesktopActivity.Current,
 * and then runs frames, because replies reach the receiver during a frame and not inside the call.
 * The settings are written before Current is first used. xUnit builds a new instance of the class
 * for each test, so the runtime, its package folder and its list of calls are not shared between
 * tests.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework.Platform;
using GameHost.Framework.Platform.Activity;
using Xunit;

namespace GameHost.Tests.Platform;

public sealed class DesktopActivityTests : IDisposable
{
    /// <summary>
    /// Distinctive enough to search for: the login test expects it in the reply text and in no log
    /// line.
    /// </summary>
    private const string Token = "tok-Secret-42";
    private readonly TestRuntime _runtime = new();

    public void Dispose()
    {
        // Root is reached through the type and not through this test's runtime, so it is cleared
        // here to keep a later test from sending to a scene object of this one.
        PlatformMessageTarget.Root = null;
        _runtime.Dispose();
    }

    [Fact]
    public void A_login_is_recorded_and_answered_on_the_main_thread_after_a_frame()
    {
        // With $$ only doubled braces interpolate, so the single braces of the JSON stay literal.
        WriteSettings($$"""{ "userId": "u-7", "token": "{{Token}}", "account": "acc", "restartLogin": false }""");
        var receiver = Root("Game");
        using var log = new LogCapture();

        // The platform may call back from its own thread; the message still arrives on the main thread.
        var platformThread = new Thread(() => DesktopActivity.Current.callLogin());
        platformThread.Start();
        // Join makes sure callLogin has returned before the asserts, so an empty receiver means
        // the message is waiting for a frame, not that the thread is still on its way.
        platformThread.Join();
        Assert.Equal("callLogin", Assert.Single(DesktopActivity.Current.Calls).Method);
        Assert.Empty(receiver.Received);

        _runtime.Frames(1);
        var (method, text, onMainThread, frame) = Assert.Single(receiver.Received);
        // The reply joins user id, token, account and restart flag with bars, here
        // "u-7|tok-Secret-42|acc|false". It arrives in the first frame, hence frame count 1.
        Assert.Equal(("LoginChannelCallback", $"u-7|{Token}|acc|false", true, 1), (method, text, onMainThread, frame));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Token));
        // Shows that the login did write a log line, so the check above does not pass merely
        // because nothing was logged.
        Assert.True(log.Contains("token withheld"));
    }

    [Fact]
    public void A_delayed_login_arrives_once_its_real_time_has_passed_with_the_restart_flag()
    {
        WriteSettings("""{ "loginDelaySeconds": 0.5, "restartLogin": true, "userId": "9", "account": "a" }""");
        var receiver = Root("Game");
        _runtime.Runtime.Clock.TimeScale = 0; // the delay is real time: game-time scaling does not hold it back
        DesktopActivity.Current.callLogin();

        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s delay; the fifth frame reaches it.
        _runtime.Frames(4, 0.1f);
        Assert.Empty(receiver.Received);
        _runtime.Frames(1, 0.1f);
        // The settings give no token, so its field is empty but keeps its bars. The five frames
        // that follow show that the reply is not sent twice.
        Assert.Equal("9||a|true", Assert.Single(receiver.Received).Text);
        _runtime.Frames(5, 0.1f);
        Assert.Single(receiver.Received);
    }

    /// <summary>
    /// loginFails makes all three logins fail, while loginFailures is a count: with 2, two logins
    /// fail and one gets the normal reply.
    /// </summary>
    [Theory]
    [InlineData("""{ "loginFails": true, "loginFailedText": "down" }""", 3)]
    [InlineData("""{ "loginFailures": 2, "loginFailedText": "down" }""", 2)]
    public void A_failing_login_is_answered_with_the_failure_report_instead_of_a_reply(string settings, int failures)
    {
        WriteSettings(settings);
        var receiver = Root("Game");
        using var log = new LogCapture();
        for (var i = 0; i < 3; i++)
        {
            DesktopActivity.Current.callLogin();
            // A frame after each login delivers its answer before the next login starts.
            _runtime.Frames(1);
        }
        Assert.Equal(failures, receiver.Received.Count(r => r is { Method: "LoginChannelFailedCallback", Text: "down" }));
        // Failures and replies add up to 3, so a login gets one kind of answer, never both or
        // neither. Failed logins are still recorded as calls, as the last assert checks.
        Assert.Equal(3 - failures, receiver.Received.Count(r => r.Method == "LoginChannelCallback"));
        Assert.True(log.Contains("login is set to fail"));
        Assert.Equal(3, DesktopActivity.Current.Calls.Count(c => c.Method == "callLogin"));
    }

    /// <summary>
    /// Only a failed payment sends a message; a successful one is recorded and stays silent, so its
    /// expected count is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_payment_is_recorded_and_a_failure_comes_back_as_pay_failed(bool fails, int messages)
    {
        // The flag is spelled out because C# formats a bool as "True", which is not valid JSON.
        WriteSettings($$"""{ "paymentFails": {{(fails ? "true" : "false")}}, "payFailedText": "declined" }""");
        var receiver = Root("Game");
        DesktopActivity.Current.Pay(120, "shop.gem.1", "order-9", "role-3", "勇者");

        var call = Assert.Single(DesktopActivity.Current.Calls);
        Assert.Equal("Pay", call.Method);
        // Arguments are recorded as text, so the amount 120 appears as "120". The record exists as
        // soon as Pay returns; the failure message needs the frame below.
        Assert.Equal(new[] { "120", "shop.gem.1", "order-9", "role-3", "勇者" }, call.Arguments);
        Assert.Empty(receiver.Received);
        _runtime.Frames(1);
        Assert.Equal(messages, receiver.Received.Count);
        if (fails) Assert.Equal(("PayFailed", "declined"), (receiver.Received[0].Method, receiver.Received[0].Text));
    }

    [Fact]
    public void Messages_go_to_the_registered_root_whatever_its_name_and_are_dropped_with_an_error_without_one()
    {
        WriteSettings("""{ "paymentFails": true }""");
        var decoy = Root("Game");
        var registered = Root("Main Root");
        // The other tests leave Root unset and receive on an object named "Game". Here an object
        // of that name exists too, so an empty decoy proves that the registered root wins over the
        // name.
        PlatformMessageTarget.Root = registered.SceneObject;
        DesktopActivity.Current.Pay(1, "a", "b", "c", "d");
        _runtime.Frames(1);
        Assert.Single(registered.Received);
        Assert.Empty(decoy.Received);

        // Both objects go, so neither the registered root nor an object named "Game" is left to
        // take the message.
        SceneObject.DestroyImmediate(registered.SceneObject);
        SceneObject.DestroyImmediate(decoy.SceneObject);
        using var log = new LogCapture();
        DesktopActivity.Current.Pay(1, "a", "b", "c", "d");
        _runtime.Frames(1);
        Assert.True(log.Contains("the message is dropped", LogType.Error));
    }

    [Fact]
    public void Device_texts_versions_and_notch_insets_come_from_the_settings_and_every_call_is_recorded()
    {
        // The values differ from one another, so a getter reading the wrong key would show. The
        // empty netOperator must come back as an empty text.
        WriteSettings("""
            {
              "deviceId": "dev-1", "phoneModel": "Pixel", "netModel": "4G", "netOperator": "",
              "os": "Android 10.0.1", "versionName": "2.3.4", "versionCode": "234",
              "notchTop": 80, "notchBottom": 12.5, "notchLeft": 3, "notchRight": 4
            }
            """);
        var activity = DesktopActivity.Current;
        Assert.Equal(
            new[] { "dev-1", "Pixel", "4G", "", "Android 10.0.1", "2.3.4", "234" },
            new[] { activity.getDeviceId(), activity.getPhoneModel(), activity.getNetModel(), activity.getNetOperator(), activity.getOS(), activity.GetversionName(), activity.GetversionCode() });

        var notch = activity.NewActivityObject("com.velmor.selvanta.MainActivity");
        Assert.Equal(new[] { 80f, 12.5f, 3f, 4f }, new[] { notch.GetNotchHeight(), notch.GetNotchBottom(), notch.GetNotchLeft(), notch.GetNotchRight() });
        // A class name other than the configured one throws, and the exception carries the name
        // that was asked for.
        var missing = Assert.Throws<PlatformClassNotFoundException>(() => activity.NewActivityObject("com.velmor.xv.MainActivity"));
        Assert.Equal("com.velmor.xv.MainActivity", missing.ClassName);

        // Calls on the created object land in the same list as those on the activity. The refused
        // creation is recorded as well, which is why "new" appears twice and the last entry holds
        // the unknown class name.
        Assert.Equal(
            new[] { "getDeviceId", "getPhoneModel", "getNetModel", "getNetOperator", "getOS", "GetversionName", "GetversionCode",
                    "new", "GetNotchHeight", "GetNotchBottom", "GetNotchLeft", "GetNotchRight", "new" },
            activity.Calls.Select(c => c.Method));
        Assert.Equal(new[] { "com.velmor.xv.MainActivity" }, activity.Calls[^1].Arguments);
    }

    [Fact]
    public void The_other_calls_are_recorded_with_their_arguments_and_free_space_is_measured()
    {
        var activity = DesktopActivity.Current;
        var before = DateTime.UtcNow;
        activity.UpLoadRole("s1", "server", "r1", "name", "3", "40");
        activity.ThinkingInit("dev");
        activity.ThinkingTrack("""{"event":"x"}""");
        activity.LogErrorToCrash("u1", "report");
        activity.GetAimKey();
        activity.OpenAcountInfo();
        var assets = activity.getAssets();
        // Handing the raw object to the script library is not an activity call, so the expected
        // list below has only getAssets for this step.
        NativeScriptLibrary.NativeSetJavaAssetManager(assets.GetRawObject());

        var data = activity.getDataDirectory();
        Assert.Equal(_runtime.Runtime.Paths.PersistentFolder, data);
        var free = activity.getAvailableBytes(data);
        // The free space depends on the machine, so it is only held between one byte and the size
        // of the drive.
        Assert.InRange(free, 1, new DriveInfo(data).TotalSize);

        var calls = activity.Calls;
        Assert.Equal(new[] { "s1", "server", "r1", "name", "3", "40" }, calls[0].Arguments);
        Assert.Equal(new[] { "u1", "report" }, calls[3].Arguments);
        Assert.Equal(
            new[] { "UpLoadRole", "ThinkingInit", "ThinkingTrack", "LogErrorToCrash", "GetAimKey", "OpenAcountInfo", "getAssets", "getDataDirectory", "getAvailableBytes" },
            calls.Select(c => c.Method));
        Assert.All(calls, c => Assert.InRange(c.TimeUtc, before, DateTime.UtcNow));
    }

    /// <summary>
    /// The cases are a JSON text that breaks off, a value of the wrong type, and an unknown key. In
    /// the last, "userid" differs from the known key only in case, and the expected list of ignored
    /// keys starts with "tokn".
    /// </summary>
    [Theory]
    [InlineData("{ \"userId\": ", "cannot read")]
    [InlineData("{ \"notchTop\": \"eighty\" }", "cannot read")]
    [InlineData("{ \"userid\": \"5\", \"tokn\": \"x\" }", "keys it does not know, ignored: tokn")]
    public void A_bad_settings_file_is_logged_once_and_keeps_the_defaults(string json, string expected)
    {
        WriteSettings(json);
        using var log = new LogCapture();
        var settings = DesktopActivity.Current.Settings;
        // Counts only lines above the plain log level: exactly one may carry the message.
        Assert.Single(log.Lines, l => l.Text.Contains(expected) && l.Type != LogType.Log);
        Assert.Equal(0f, settings.NotchTop);
        Assert.Equal("com.velmor.selvanta.MainActivity", settings.ActivityClass);
    }

    [Fact]
    public void The_sample_settings_file_reads()
    {
        // Five steps up from the usual bin/configuration/framework output folder lead to the
        // folder that holds both tests and samples. Another output layout would break this path.
        var sample = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples", "package", DesktopActivitySettings.FileName);
        File.Copy(sample, Path.Combine(_runtime.Package, DesktopActivitySettings.FileName));
        using var log = new LogCapture();
        Assert.Equal("10001", DesktopActivity.Current.Settings.UserId);
        // No warning or error may appear, so a sample key that the settings do not know would fail
        // here.
        Assert.DoesNotContain(log.Lines, l => l.Type != LogType.Log);
    }

    private void WriteSettings(string json) => File.WriteAllText(Path.Combine(_runtime.Package, DesktopActivitySettings.FileName), json);

    /// <summary>
    /// Only creates the object and returns its receiver; it does not set
    /// PlatformMessageTarget.Root.
    /// </summary>
    private static PlatformMessageReceiver Root(string name) => new SceneObject(name).AddComponent<PlatformMessageReceiver>();
}
