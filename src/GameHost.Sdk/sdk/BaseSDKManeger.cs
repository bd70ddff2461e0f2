using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Scene;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using GameHost.Framework.Utilities;
using GameHost.HotUpdate;
using GameHost.HotUpdate.Db;
using GameHost.LuaBridge;
using GameHost.Framework.Platform.Activity;

namespace GameHost.Sdk;

/// <summary>
/// The bridge to the platform activity: the device and login record, the platform services' start-up, login
/// and its reply, the reconnect dialog of a failed login, purchases, the role upload, and the analytics texts
/// and crash reports handed to the activity.
/// </summary>
[Scripting.LuaBind]
public class BaseSDKManeger
{
    public const string LoadingScreenName = "version_update";
    public const string ReconnectTitle = "エラー";
    public const string ReconnectText = "サーバーとの通信に失敗しました\n電波状況を確認し、リトライするか\nアプリケーションを再起動してください";
    public const string ReconnectButton = "リトライ";

    /// <summary>The bridge of the running launch.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the SDK bridge's static look-up: the platform calls it with no owner.")]
    public static BaseSDKManeger Instance => LaunchServices.Current.Get<BaseSDKManeger>();

    /// <summary>The current activity, taken in <see cref="Init"/>.</summary>
    public DesktopActivity? jo;

    public MobileData myMobileData = new();

    /// <summary>The login callback of the last <see cref="LoginChannel(Action)"/>, until a successful reply runs it.</summary>
    public Action? loginHanddle;

    private SceneObject? reconnectDialog;

    private DesktopActivity Activity => jo ??= DesktopActivity.Current;

    // ---- start-up ---------------------------------------------------------------------------------

    /// <summary>Start-up of the platform services, called once by the root component on creation.</summary>
    public void Init()
    {
        myMobileData = new MobileData();
        AttributionSdkManager.StartAttribution();
        CrashAgent.RegisterExceptionHandler();
        // The platform id of analytics comes from game.conf in hot-update mode, so the databases open first.
        if (LuaConst.IsQzHotUpdate()) QZDBManager.InitQZDBManager(string.Empty);
        jo = DesktopActivity.Current;
        jo.ThinkingInit(ChannelSdkManager.GetPlatformID());
        GetSdkInfo();
    }

    /// <summary>Fills the device record from the activity; the advertising id arrives later from the attribution SDK.</summary>
    public void GetSdkInfo()
    {
        var data = myMobileData;
        data.launchTime = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        data.launchMTime = ((long)WallClock.UnixMilliseconds()).ToString(CultureInfo.InvariantCulture);
        data.deviceID = Activity.getDeviceId();
        data.os = Keep(Activity.getOS(), c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z');
        data.osVersion = Keep(Activity.getOS(), c => c is >= '0' and <= '9' or '.');
        data.phoneModel = Activity.getPhoneModel();
        data.netModel = Activity.getNetModel();
        data.netOperator = Activity.getNetOperator();
        data.idfa = "getting google adid";
        AttributionSdkManager.GetAdid(id => data.idfa = id);
    }

    private static string Keep(string? text, Func<char, bool> keep)
    {
        var kept = new StringBuilder();
        foreach (var c in text ?? string.Empty)
            if (keep(c)) kept.Append(c);
        return kept.ToString();
    }

    // ---- login ------------------------------------------------------------------------------------

    /// <summary>Stores the callback and asks the activity to log in; the answer comes as <see cref="LoginChannelCallback"/>.</summary>
    public void LoginChannel(Action callback)
    {
        loginHanddle = callback;
        Activity.callLogin();
    }

    /// <summary>
    /// The platform's login reply, "user id|token|account|restart flag": a restart flag of "true" restarts the
    /// game; otherwise the analytics step is sent and the stored callback runs, once, while the scripts have not
    /// named a phase yet.
    /// </summary>
    public void LoginChannelCallback(string msg)
    {
        var parts = (msg ?? string.Empty).Split('|');
        // The platform always sends four pieces; a shorter reply leaves the missing ones empty. The text holds the token: it is not logged.
        if (parts.Length < 4) Logger.LogError($"BaseSDKManeger: the login reply has {parts.Length} of its 4 pieces; the missing ones are empty", true);
        var data = myMobileData;
        data.userId = Piece(parts, 0);
        data.token = Piece(parts, 1);
        data.account = Piece(parts, 2);
        data.reStartLogin = Piece(parts, 3);
        if (data.reStartLogin == "true")
        {
            Game.Restart();
            return;
        }
        BIEventManager.CSThinkingTrack("sdk login success");
        if (loginHanddle is not { } callback || !ScriptsNamedNoPhase()) return;
        // Each callback runs once: a later reply must not start the main scripts a second time.
        loginHanddle = null;
        CloseReconnectDialog();
        callback();
    }

    private static string Piece(string[] parts, int index) => index < parts.Length ? parts[index] : string.Empty;

    private static bool ScriptsNamedNoPhase() => Game.Instance is { LuaGameProcedure: "" };

    /// <summary>A failed login: while a login waits and the scripts have named no phase, the reconnect dialog offers a retry.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the SDK bridge's static look-up: the platform calls it with no owner.")]
    public void LoginChannelFailedCallback(string msg)
    {
        if (loginHanddle is not { } callback || !ScriptsNamedNoPhase()) return;
        // One dialog at a time: a second report while it is up changes nothing.
        if (reconnectDialog is { IsAlive: true }) return;
        var screen = LoadingController.instance?.SceneObject ?? EngineRuntime.Current.Scenes.Find(LoadingScreenName);
        if (screen is null)
        {
            Logger.LogError("BaseSDKManeger: the login failed and no loading screen is up to carry the reconnect dialog", true);
            return;
        }
        var copy = SceneObject.Clone(screen);
        copy.Name = LoadingScreenName;
        reconnectDialog = copy;
        var control = copy.GetOrAdd<SDKReConnectControl>();
        control.ShowReconnectUI(ReconnectTitle, ReconnectText, ReconnectButton, () => LoginChannel(callback), false);
    }

    /// <summary>The reconnect dialog now up, if any.</summary>
    public SceneObject? ReconnectDialog => reconnectDialog is { IsAlive: true } dialog ? dialog : null;

    private void CloseReconnectDialog()
    {
        if (reconnectDialog is { IsAlive: true } dialog) SceneObject.Destroy(dialog);
        reconnectDialog = null;
    }

    // ---- payment, role, account -------------------------------------------------------------------

    /// <summary>The platform's payment failure, told to the scripts; its text is not used.</summary>
    public void PayFailed(string msg) => TellScripts("LuaReceiveMsg.PayFailed", CSToLuaInterface.PayFailed);

    public void PaySuccess(string msg) => TellScripts("LuaReceiveMsg.PaySuccess", CSToLuaInterface.PaySuccess);

    // A reply that comes before the main scripts run, or that a script fails on, is logged, not thrown at the platform.
    private static void TellScripts(string function, Action call)
    {
        if (LuaManager.Instance is not { } manager || !manager.IsStart())
        {
            Logger.LogWarning($"BaseSDKManeger: {function} is not called: the main scripts are not running");
            return;
        }
        try
        {
            call();
        }
        catch (Scripting.LuaScriptException e)
        {
            Logger.LogError($"BaseSDKManeger: {function} failed: {e.Message}", true);
        }
    }

    public void Pay(int price, string shopID, string chargeOrder, string roleID, string roleName)
    {
        Logger.LogWarning("price：" + price + "shopID: " + shopID + "chargeOrder: " + chargeOrder + "roleID: " + roleID);
        Activity.Pay(price, shopID, chargeOrder, roleID, roleName);
    }

    public void UpLoadRole(string serverId, string serverName, string roleId, string roleName, string vip, string level) =>
        Activity.UpLoadRole(serverId, serverName, roleId, roleName, vip, level);

    public void OpenAcountInfo() => Activity.OpenAcountInfo();

    public void GetAimKey()
    {
        Logger.LogWarning("GetAimKey--------------");
        Activity.GetAimKey();
    }

    public void GoComment()
    {
    }

    public void Release()
    {
    }

    /// <summary>The help-desk's notice flag as the platform reports it; the desktop shows no help desk, so it is read and dropped.</summary>
    public void HelpDeskNoticeCallback(string msg)
    {
        _ = msg == "true";
    }

    /// <summary>Opens the platform's help desk; the desktop has none.</summary>
    public void OpenHelpDesk()
    {
    }

    // ---- analytics and crash reports ----------------------------------------------------------------

    public void ThinkingTrack(string str) => Activity.ThinkingTrack(str);

    public void LogErrorToCrash(string msg) => Activity.LogErrorToCrash(myMobileData.userId, msg);

    // ---- device -------------------------------------------------------------------------------------

    public string GetVerName() => Activity.GetversionName();

    public string GetVerCode() => Activity.GetversionCode();

    /// <summary>Free space of the data directory in whole MiB.</summary>
    public float GetNewFreeSize()
    {
        var bytes = Activity.getAvailableBytes(Activity.getDataDirectory());
        return bytes / 1_048_576;
    }

    public string GetuserId => myMobileData.userId;

    public string GetuserAccount => myMobileData.account;

    public string GetToken => myMobileData.token;

    public string GetSim => myMobileData.netOperator ?? " ";

    public string GetDiviceID => myMobileData.deviceID ?? " ";

    public string GetPhoneModel => myMobileData.phoneModel ?? " ";

    public string GetPhoneOS => myMobileData.os ?? " ";

    public string GetPhoneOSVersion => myMobileData.osVersion ?? " ";

    public string GetNetModel => myMobileData.netModel ?? " ";

    public string GetlaunchTime => myMobileData.launchTime ?? " ";

    public string GetLaunchMTime => myMobileData.launchMTime ?? " ";

    public string GetSN => myMobileData.SN ?? " ";

    public string GetImei => myMobileData.imei ?? " ";

    public string GetIDFA => myMobileData.idfa ?? "idfa is null";
}
