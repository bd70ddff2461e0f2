/// <summary>
/// The bridge to the platform activity. Start-up needs only its entry points; the login, payment and
/// device record behind them come with the activity bridge.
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

    /// <summary>The platform's login reply.</summary>
    public void LoginChannelCallback(string msg)
    {
    }

    /// <summary>The platform's payment failure reply.</summary>
    public void PayFailed(string msg)
    {
    }
}
