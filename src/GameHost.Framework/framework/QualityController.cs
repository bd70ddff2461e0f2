using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.Devices;
using Engine.Logging;
using GameHost.Framework.Logging;

namespace GameHost.Framework;

/// <summary>
/// Chooses the graphics quality level once before the first frame (a preference first, else rules on the
/// graphics chip and the screen's pixel count) and answers device questions.
/// </summary>
[Scripting.LuaBind]
public static class QualityController
{
    [Scripting.LuaHidden]
    public const string CustomQualityLevelKey = "CustomQualityLevel";
    private const string UnlabelledChip = "未标示的graphicsDeviceName:";

    /// <summary>The chosen level of this launch; not clamped.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the quality level behind static members the scripts read.")]
    public static int DefaultQualityLevel
    {
        get => LaunchServices.Current.Get<Chosen>().Level;
        set => LaunchServices.Current.Get<Chosen>().Level = value;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the quality level behind static members the scripts read.")]
    private static IDeviceInfo Device => EngineRuntime.Current.Device;

    /// <summary>2,000,000 over the screen's pixel count; 1 for an empty screen.</summary>
    public static float Multiple
    {
        get
        {
            var pixels = (long)Device.ScreenWidth * Device.ScreenHeight;
            return pixels == 0 ? 1f : 2_000_000f / pixels;
        }
    }

    public static string DeviceModel => Device.DeviceModel;

    public static string DeviceGPU => Device.GraphicsDeviceName;

    public static int AnalyseSystemInfo()
    {
        try
        {
            var level = CustomLevel();
            if (level == 0) level = AnalyseAndroidSystemInfo();
            DefaultQualityLevel = level;
            return level;
        }
        catch (Exception e)
        {
            ConsoleLog.Error(e.Message);
            DefaultQualityLevel = 1;
            return 1;
        }
    }

    /// <summary>
    /// The player's or the scripts' own level: stored as a number by host code, or as a text by the scripts,
    /// whose only preference write is a text (a text that is not a whole number counts as absent).
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the quality level behind static members the scripts read.")]
    private static int CustomLevel()
    {
        var preferences = EngineRuntime.Current.Preferences;
        var level = preferences.GetInt(CustomQualityLevelKey, 0);
        if (level != 0) return level;
        return int.TryParse(preferences.GetString(CustomQualityLevelKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var text) ? text : 0;
    }

    /// <summary>The rules on the chip's vendor and name alone.</summary>
    public static int AnalyseAndroidSystemInfo()
    {
        var vendor = Device.GraphicsDeviceVendor;
        int level;
        switch (vendor)
        {
            case "Qualcomm":
                level = QualcommLevel(Device.GraphicsDeviceName);
                break;
            case "ARM":
                level = 1;
                break;
            case "Imagination Technologies":
                level = PowerVRLevel(Device.GraphicsDeviceName);
                break;
            default:
                Logger.LogError("Unhandle graphicsDeviceVendor [" + vendor + "]");
                level = 1;
                break;
        }
        DefaultQualityLevel = level;
        Logger.LogError("SystemInfo.deviceModel:" + Device.DeviceModel + "graphicsDeviceVendor:" + vendor);
        return level;
    }

    private static int QualcommLevel(string chip)
    {
        int factor;
        if (int.TryParse(LastWord(chip), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            factor = n < 540 || (n >= 600 && n < 620) ? 1 : 3;
        }
        else
        {
            Logger.LogError(UnlabelledChip + chip, true);
            factor = 2;
        }
        return (int)(factor * Multiple);
    }

    private static int PowerVRLevel(string chip)
    {
        var word = LastWord(chip);
        // A last word shorter than three characters fails here, and the caller falls back to level 1.
        var digits = word.Substring(word.Length - 3);
        int factor;
        if (int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            factor = n <= 6200 ? 1 : 2;
        }
        else
        {
            Logger.LogError(UnlabelledChip + chip, true);
            factor = 2;
        }
        return (int)(factor * Multiple);
    }

    private static string LastWord(string text)
    {
        text ??= string.Empty;
        var blank = text.LastIndexOf(' ');
        return blank < 0 ? text : text[(blank + 1)..];
    }

    public static string GetDeviceUniqueIdentifier() => Device.DeviceUniqueIdentifier;

    public static string GetDeviceNmae() => Device.DeviceName;

    public static string GetSystem() => Device.OperatingSystem;

    /// <summary>System memory in KiB.</summary>
    public static int GetMemory() => Device.SystemMemorySize * 1024;

    public static string GetNetType() => Device.NetworkReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "2g,3g,4g",
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        _ => "NoReachable",
    };

    /// <summary>
    /// Twenty warning lines of device facts. Facts that a desktop does not report (device type, graphics
    /// API and ids, battery, shader level) are given as this desktop host knows them.
    /// </summary>
    public static void RecordDeviceInfor()
    {
        var d = Device;
        Logger.LogWarning("设备模型:" + d.DeviceModel);
        Logger.LogWarning("设备名称:" + d.DeviceName);
        Logger.LogWarning("设备类型:" + "Desktop");
        Logger.LogWarning("设备唯一标识符:" + d.DeviceUniqueIdentifier);
        Logger.LogWarning("是否支持纹理复制:" + "True");
        Logger.LogWarning("显卡ID:" + 0);
        Logger.LogWarning("显卡名称:" + d.GraphicsDeviceName);
        Logger.LogWarning("显卡类型:" + "OpenGLCore");
        Logger.LogWarning("显卡供应商:" + d.GraphicsDeviceVendor);
        Logger.LogWarning("显卡供应商ID:" + 0);
        Logger.LogWarning("显卡版本号:" + d.GraphicsDeviceVersion);
        Logger.LogWarning("显存大小（单位：MB）:" + d.GraphicsMemorySize);
        Logger.LogWarning("显卡是否支持多线程渲染:" + "False");
        Logger.LogWarning("支持的渲染目标数量:" + 8);
        Logger.LogWarning("系统内存大小(单位：MB):" + d.SystemMemorySize);
        Logger.LogWarning("操作系统:" + d.OperatingSystem);
        Logger.LogWarning("处理器类型" + d.ProcessorType);
        Logger.LogWarning("电池状态" + "Unknown");
        Logger.LogWarning("ShaderLevel" + 50);
        Logger.LogWarning("最大贴图尺寸" + 16384);
    }

    private sealed class Chosen
    {
        public int Level;
    }
}
