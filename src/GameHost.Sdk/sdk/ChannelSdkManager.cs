/*
 * Gives scripts static access to the running launch's platform bridge; the login, device, payment
 * and role calls are forwarded to BaseSDKManeger, and no state is kept here. Device values are
 * those the bridge recorded in its Init, so they mean little before that has run. The client
 * version, platform id and network address are worked out here instead. In hot-update mode the
 * platform id is read from game.conf, so the databases must be open before anything asks for it,
 * as Init arranges.
 */
using System.Net.NetworkInformation;
using System.Reflection;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using GameHost.HotUpdate.Db;

namespace GameHost.Sdk;

/// <summary>The scripts' view of the login and device data of the platform bridge.</summary>
[Scripting.LuaBind]
public static class ChannelSdkManager
{
    public const string DefaultPlatformId = "XVAliTestA";

    /// <summary>
    /// Looked up on every use, so a call after a new launch reaches that launch's bridge; a cached
    /// instance would keep serving the old one.
    /// </summary>
    private static BaseSDKManeger Sdk => BaseSDKManeger.Instance;

    public static string GetLoginChannelUid() => Sdk.GetuserId;

    public static string GetLoginChannelToken() => Sdk.GetToken;

    public static string GetLoginChannelAccount() => Sdk.GetuserAccount;

    public static string GetphoneModel() => Sdk.GetPhoneModel;

    public static string GetOs() => Sdk.GetPhoneOS;

    public static string GetOsVersion() => Sdk.GetPhoneOSVersion;

    public static string GetnetModel() => Sdk.GetNetModel;

    public static string GetSim() => Sdk.GetSim;

    public static string GetDeviceID() => Sdk.GetDiviceID;

    public static string GetIDFA() => Sdk.GetIDFA;

    public static string GetLaunchTime() => Sdk.GetlaunchTime;

    public static string GetLaunchMTime() => Sdk.GetLaunchMTime;

    public static string GetSn() => Sdk.GetSN;

    public static string GetImei() => Sdk.GetImei;

    /// <summary>The application's version.</summary>
    public static string GetclientVersion() => ClientVersion();

    public static string ClientVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(ChannelSdkManager).Assembly;
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    public static string GetVersionName() => Sdk.GetVerName();

    public static string GetVersionCode() => Sdk.GetVerCode();

    public static string GetDevicePlatform() => "android";

    public static string GetChannelID() => "GooglePlay";

    /// <summary>The platform id: a fixed one outside hot-update mode, else game.conf's "APP_PLATFORM".</summary>
    public static string GetPlatformID()
    {
        var id = DefaultPlatformId;
        if (LuaConst.IsQzHotUpdate())
        {
            // A missing or empty setting is only logged, and the default id stays in force.
            var value = QZDBManager.GetGameConfig("APP_PLATFORM");
            if (!string.IsNullOrEmpty(value))
            {
                Logger.Log("获取platformID...  " + value);
                id = value;
            }
            else
            {
                Logger.Log("获取platformID失败...  ");
            }
        }
        // The rename comes last, so callers, including GetDistinctId, get the replacement and not
        // the configured text.
        return id == "AppstoreReview" ? "DozAduzod" : id;
    }

    public static string GetDistinctId() => GetPlatformID() + "_" + Sdk.GetDiviceID;

    /// <summary>The physical address of the last network interface the system lists; "" without one.</summary>
    public static string GetMac()
    {
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            // The address is hex digits without separators, and is empty for an interface that has
            // none, such as a loopback.
            return interfaces.Length == 0 ? string.Empty : interfaces[^1].GetPhysicalAddress().ToString();
        }
        catch (NetworkInformationException e)
        {
            Logger.LogError("ChannelSdkManager: the network interfaces cannot be listed: " + e.Message);
            return string.Empty;
        }
    }

    public static void OpenAcountInfo() => Sdk.OpenAcountInfo();

    public static void Pay(int price, string shopID, string chargeOrder, string roleID, string roleName) =>
        Sdk.Pay(price, shopID, chargeOrder, roleID, roleName);

    public static void UpLoadRole(string serverId, string serverName, string roleId, string roleName, string vip, string level) =>
        Sdk.UpLoadRole(serverId, serverName, roleId, roleName, vip, level);
}
