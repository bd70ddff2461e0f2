namespace GameHost.Sdk;

/// <summary>The device and login record of the platform bridge, with the values it has before they are filled.</summary>
public sealed class MobileData
{
    public string deviceID = "deviceID";
    public string os = "os";
    public string osVersion = "9.0";
    public string phoneModel = "phoneModel";
    public string netModel = "netModel";
    public string netOperator = "netOperator";
    public string idfa = "idfa";
    public string launchTime = "2019.12.1";
    public string launchMTime = "621355968000000000";
    public string SN = string.Empty;
    public string imei = string.Empty;
    public string userId = string.Empty;

    // Never written out: the record has no text form that could carry it into a log.
    public string token = string.Empty;
    public string account = string.Empty;
    public string reStartLogin = string.Empty;

    public override string ToString() => $"MobileData(user {userId}, device {deviceID})";
}
