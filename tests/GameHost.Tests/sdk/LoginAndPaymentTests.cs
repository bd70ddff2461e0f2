/*
 * Checks the login, payment and device-data paths between the game and a channel SDK, with a
 * desktop activity standing in for the native side. A test gives SdkHost a JSON text of the
 * activity's answers, calls the bridge from C# or from Lua, and then advances frames, because
 * replies arrive on a later frame than the call. Results are read from the recorded activity
 * calls, the tracked steps, the bridge's data record and Lua globals. BaseSDKManeger.Instance and
 * the current scene are reached through statics, so the host has to exist before either is used.
 */
using Engine;
using Engine.Scene;
using Engine.Tests;
using Engine.UI;
using GameHost.HotUpdate;
using GameHost.Sdk;
using Xunit;

namespace GameHost.Tests.Sdk;

public sealed class LoginAndPaymentTests
{
    /// <summary>
    /// Long and distinctive, so the search of the log lines cannot match it by chance.
    /// </summary>
    private const string Token = "tok-Secret-77";

    [Fact]
    public void A_successful_login_fills_the_record_sends_the_step_and_runs_its_callback_once()
    {
        // Capturing begins before the launch, so the token check at the end covers start-up lines
        // as well.
        using var log = new LogCapture();
        // With two dollar signs, single braces are plain JSON and only the double-braced name is
        // filled in.
        using var sdk = new SdkHost($$"""{ "userId": "u-5", "token": "{{Token}}", "account": "acc-5" }""");
        var runs = 0;
        BaseSDKManeger.Instance.LoginChannel(() => runs++);
        Assert.Single(sdk.CallsOf("callLogin"));
        // The activity has been called by now, but its reply waits for a frame, so the callback
        // must not have run yet.
        Assert.Equal(0, runs);

        sdk.Host.Frames(1);
        Assert.Equal(1, runs);
        Assert.Equal(("u-5", Token, "acc-5"), (ChannelSdkManager.GetLoginChannelUid(), ChannelSdkManager.GetLoginChannelToken(), ChannelSdkManager.GetLoginChannelAccount()));
        Assert.Contains("sdk login success", sdk.Steps);

        // A later reply does not start the game a second time.
        sdk.Host.Game.LoginChannelCallback($"u-5|{Token}|acc-5|false");
        Assert.Equal(1, runs);
        // The token has passed through two replies by this point, and neither may have written it
        // to the log.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Token));
    }

    [Fact]
    public void A_failed_login_shows_one_reconnect_dialog_whose_retry_logs_in()
    {
        // Only the first login fails, so the retry succeeds: two callLogin calls in the end, but
        // one run of the callback.
        using var sdk = new SdkHost("""{ "loginFailures": 1 }""");
        // The dialog is a second object with the loading screen's name, so the screen has to be up
        // before the login fails.
        sdk.ShowLoadingScreen();
        var runs = 0;
        BaseSDKManeger.Instance.LoginChannel(() => runs++);
        sdk.Host.Frames(1);
        Assert.Equal(0, runs);

        var dialog = BaseSDKManeger.Instance.ReconnectDialog!;
        Assert.Equal("version_update", dialog.Name);
        var control = dialog.GetComponent<SDKReConnectControl>()!;
        Assert.True(control.window!.ActiveInHierarchy);
        // The dialog comes from a screen that also shows downloads, and that part is switched off
        // for a login error.
        Assert.False(control.download!.ActiveSelf);
        Assert.Equal(("エラー", "リトライ"), (control.titleText!.Text, control.okText!.Text));
        Assert.Equal("サーバーとの通信に失敗しました\n電波状況を確認し、リトライするか\nアプリケーションを再起動してください", control.desText!.Text);
        // The loading screen itself stays, and a second report makes no second copy.
        Assert.NotSame(LoadingController.instance!.SceneObject, dialog);
        sdk.Host.Game.LoginChannelFailedCallback("again");
        // Two roots carry the name: the loading screen and its one dialog. A second dialog would
        // make three.
        Assert.Equal(2, RootsNamed("version_update"));

        control.okBtn!.Press();
        // One frame both removes the clicked dialog and delivers the retry's reply.
        sdk.Host.Frames(1);
        Assert.False(dialog.IsAlive);
        Assert.Equal(2, sdk.CallsOf("callLogin").Count());
        Assert.Equal(1, runs);
        Assert.Equal(1, RootsNamed("version_update"));
    }

    [Fact]
    public void A_dialog_without_a_callback_is_still_closed_by_its_click()
    {
        using var sdk = new SdkHost();
        var copy = SceneObject.Clone(sdk.ShowLoadingScreen().SceneObject);
        var control = copy.GetOrAddComponent<SDKReConnectControl>();
        // The null is the click callback. The final true keeps the download part visible, unlike
        // in the failed-login dialog.
        control.ShowReconnectUI("t", "d", "ok", null, true);
        Assert.True(control.download!.ActiveSelf);
        control.okBtn!.Press();
        sdk.Host.Frames(1);
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void No_dialog_and_no_callback_once_the_scripts_named_a_phase()
    {
        using var sdk = new SdkHost("""{ "loginFails": true }""");
        sdk.ShowLoadingScreen();
        var runs = 0;
        BaseSDKManeger.Instance.LoginChannel(() => runs++);
        // The phase is named after the login call but before its reply is delivered, so the
        // failure arrives when the scripts are already in charge. The direct success reply further
        // down is ignored for the same reason.
        sdk.Host.Game.LuaGameProcedure = "Lobby";
        sdk.Host.Frames(2);
        Assert.Null(BaseSDKManeger.Instance.ReconnectDialog);
        sdk.Host.Game.LoginChannelCallback("u|t|a|false");
        Assert.Equal(0, runs);
    }

    /// <summary>
    /// A reply is user, token, account and restart flag, split at the bars. "u-1|tok" has two
    /// pieces, so the account is empty and the flag counts as false.
    /// </summary>
    [Theory]
    [InlineData("u-1", "u-1", "", "", false)]
    [InlineData("u-1|tok", "u-1", "tok", "", false)]
    [InlineData("", "", "", "", false)]
    [InlineData("u-2|tok|acc|true", "u-2", "tok", "acc", true)]
    public void A_short_reply_leaves_the_missing_pieces_empty_and_a_restart_flag_restarts(string reply, string user, string token, string account, bool restarts)
    {
        using var log = new LogCapture();
        using var sdk = new SdkHost();
        var runs = 0;
        // The handler is set directly, without LoginChannel, so the activity sends no reply of its
        // own to disturb the count.
        BaseSDKManeger.Instance.loginHanddle = () => runs++;
        sdk.Host.Game.LoginChannelCallback(reply);
        var data = BaseSDKManeger.Instance.myMobileData;
        Assert.Equal((user, token, account), (data.userId, data.token, data.account));
        // A restart takes the place of the login: the record is still filled, but neither the
        // callback nor the success step happens.
        Assert.Equal(restarts ? 0 : 1, runs);
        Assert.Equal(!restarts, sdk.Steps.Contains("sdk login success"));
        // Splitting an empty string yields one empty piece, so the empty reply is also reported as
        // short. Only the four-piece row logs no error.
        Assert.Equal(reply.Split('|').Length < 4, log.Contains("of its 4 pieces", Engine.Logging.LogType.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_payment_from_the_scripts_reaches_the_activity_and_a_failure_comes_back_to_the_scripts(bool fails)
    {
        // The words are spelled out because a C# bool would be written as "True", which is not
        // valid JSON.
        using var sdk = new SdkHost($$"""{ "paymentFails": {{(fails ? "true" : "false")}} }""");
        var lua = sdk.StartMainScripts();
        lua.DoString("ChannelSdkManager.Pay(120, 'shop.gem.1', 'order-9', 'role-3', '勇者')");
        var pay = Assert.Single(sdk.CallsOf("Pay"));
        // The amount is a number in Lua but reaches the activity as text, like the other
        // arguments.
        Assert.Equal(new[] { "120", "shop.gem.1", "order-9", "role-3", "勇者" }, pay.Arguments);
        // The failure comes back with a later frame, so the Lua counter is still unset right after
        // the call.
        Assert.Null(lua["LuaReceiveMsg.payFailed"]);

        sdk.Host.Frames(2);
        // Lua numbers arrive as doubles, and a global field that was never set reads as null.
        Assert.Equal(fails ? 1d : null, lua["LuaReceiveMsg.payFailed"]);
        // A success is confirmed by the scripts themselves.
        lua.DoString("BaseSDKManeger.Instance:PaySuccess('ok')");
        Assert.Equal(1d, lua["LuaReceiveMsg.paySuccess"]);
    }

    [Fact]
    public void The_scripts_log_in_with_a_function_and_read_the_login_and_device_data()
    {
        using var sdk = new SdkHost("""{ "userId": "u-3", "account": "acc-3", "deviceId": "dev-3" }""");
        var lua = sdk.StartMainScripts();
        // The Lua function is passed where C# expects a callback, and the global counter shows
        // that it ran exactly once.
        lua.DoString("LoggedIn = 0; BaseSDKManeger.Instance:LoginChannel(function() LoggedIn = LoggedIn + 1 end)");
        sdk.Host.Frames(2);
        Assert.Equal(1d, lua["LoggedIn"]);
        var r = lua.DoString("return ChannelSdkManager.GetLoginChannelUid(), ChannelSdkManager.GetLoginChannelAccount(), ChannelSdkManager.GetDeviceID(), ChannelSdkManager.GetChannelID()");
        Assert.Equal(new object?[] { "u-3", "acc-3", "dev-3", "GooglePlay" }, r);
    }

    [Fact]
    public void The_device_record_comes_from_the_activity_and_the_advertising_id_on_a_later_frame()
    {
        using var sdk = new SdkHost("""{ "os": "Android 10.0.1", "netOperator": "", "deviceId": "dev-9", "advertisingId": "ad-42" }""");
        var sdkBridge = BaseSDKManeger.Instance;
        Assert.Equal(("Android", "10.0.1", "dev-9", ""), (sdkBridge.GetPhoneOS, sdkBridge.GetPhoneOSVersion, sdkBridge.GetDiviceID, sdkBridge.GetSim));
        Assert.Equal("ad-42", sdkBridge.GetIDFA); // the start-up frame has passed
        // Asking for the device data again starts a new lookup of the advertising id, so the
        // getter shows a placeholder until the next frame delivers it.
        sdkBridge.GetSdkInfo();
        Assert.Equal("getting google adid", sdkBridge.GetIDFA);
        sdk.Host.Frames(1);
        Assert.Equal("ad-42", sdkBridge.GetIDFA);
        Assert.Equal("XVAliTestA", Assert.Single(sdk.CallsOf("ThinkingInit")).Arguments[0]);
        sdkBridge.myMobileData.netOperator = null!;
        sdkBridge.myMobileData.idfa = null!;
        // Only null is replaced by these texts: the empty operator name above came back as an
        // empty string.
        Assert.Equal((" ", "idfa is null"), (sdkBridge.GetSim, sdkBridge.GetIDFA));
        // The distinct id is the first argument of ThinkingInit joined to the device id by an
        // underscore.
        Assert.Equal("XVAliTestA_dev-9", ChannelSdkManager.GetDistinctId());
        var free = sdkBridge.GetNewFreeSize();
        // The size depends on the machine, so only its form is checked: a positive whole number.
        Assert.True(free > 0 && free == MathF.Floor(free), $"free size {free} MiB");
    }

    /// <summary>
    /// Destroyed roots are left out of the count, so a closed dialog no longer adds to it.
    /// </summary>
    private static int RootsNamed(string name) =>
        EngineRuntime.Current.Scenes.ActiveScene.Roots.Count(r => r.IsAlive && r.Name == name);
}
