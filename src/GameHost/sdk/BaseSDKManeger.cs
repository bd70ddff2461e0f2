/// <summary>
/// The bridge to the platform activity: the platform services' start-up, the login request and the
/// platform's replies that reach the root object.
/// </summary>
public class BaseSDKManeger
{
    /// <summary>The bridge of the running launch.</summary>
    public static BaseSDKManeger Instance => Engine.LaunchServices.Current.Get<BaseSDKManeger>();

    /// <summary>Start-up of the platform services, called once by the root component on creation.</summary>
    public void Init()
    {
        // The platform id of analytics comes from game.conf in hot-update mode, so the databases open first.
        if (LuaConst.IsQzHotUpdate()) VelmorFramework.QZDBManager.InitQZDBManager(string.Empty);
    }

    /// <summary>The login callback of the last <see cref="LoginChannel"/>; it stays stored for later replies.</summary>
    public Action? loginHanddle;

    /// <summary>Stores the callback and asks the activity to log in; the answer comes as <see cref="LoginChannelCallback"/>.</summary>
    public void LoginChannel(Action callback)
    {
        loginHanddle = callback;
        GameHost.Platform.DesktopActivity.Current.callLogin();
    }

    /// <summary>
    /// The platform's login reply, "user id|token|account|restart flag": a restart flag of "true" restarts the
    /// game; otherwise the stored callback runs while the scripts have not named a phase yet.
    /// </summary>
    public void LoginChannelCallback(string msg)
    {
        var parts = (msg ?? string.Empty).Split('|');
        if (parts.Length > 3 && parts[3] == "true")
        {
            CSForLuaInterface.RestartGame();
            return;
        }
        if (loginHanddle is { } callback && Game.Instance is { LuaGameProcedure: "" }) callback();
    }

    /// <summary>The platform's payment failure reply.</summary>
    public void PayFailed(string msg)
    {
    }
}
