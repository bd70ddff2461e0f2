/*
 * Checks how QualityController turns the graphics chip and screen size into a quality level, and
 * how it reports the device. Each test launches a host with a FixedDeviceInfo, so the answers
 * depend on the values given there and not on the machine running the tests. AnalyseSystemInfo
 * both returns the level and stores it in DefaultQualityLevel, and the start-up path reaches the
 * same result through Start. Several tests also read the log, where some lines depend on
 * Logger.IsEnableDebugMode and others do not.
 */
using Engine.Devices;
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Logging;

namespace GameHost.Tests;

public class QualityControllerTests
{
    /// <summary>
    /// The default screen of 1000 x 2000 is exactly 2,000,000 pixels, which makes Multiple 1, so a
    /// test that gives no size sees the chip's factor unscaled.
    /// </summary>
    private static HostFixture Device(string vendor, string chip, int width = 1000, int height = 2000) =>
        new(device: new FixedDeviceInfo { GraphicsDeviceVendor = vendor, GraphicsDeviceName = chip, ScreenWidth = width, ScreenHeight = height, DeviceModel = "Phone X" });

    /// <summary>
    /// The Adreno rows fit a chip factor times Multiple, with the fraction dropped. Adreno 640 has
    /// factor 3: at 1080 x 1920 that is 3 * 0.9645 = 2.89, level 2, and at 720 x 1280 it is 3 *
    /// 2.17 = 6.51, level 6. Adreno 530 has factor 1, so 0.9645 falls to level 0. The rows around
    /// 539/540, 599/600 and 610/620 pin the edges where the factor changes. Mali-G76 stays at 1 on
    /// both screens, so the screen does not raise it.
    /// </summary>
    [Theory]
    // Worked values on real screens.
    [InlineData("Qualcomm", "Adreno (TM) 640", 1080, 1920, 2)]
    [InlineData("Qualcomm", "Adreno (TM) 530", 1080, 1920, 0)]
    [InlineData("Qualcomm", "Adreno (TM) 640", 720, 1280, 6)]
    // A screen of 2,000,000 pixels shows the factor itself.
    [InlineData("Qualcomm", "Adreno (TM) 539", 1000, 2000, 1)]
    [InlineData("Qualcomm", "Adreno (TM) 540", 1000, 2000, 3)]
    [InlineData("Qualcomm", "Adreno (TM) 599", 1000, 2000, 3)]
    [InlineData("Qualcomm", "Adreno (TM) 600", 1000, 2000, 1)]
    [InlineData("Qualcomm", "Adreno (TM) 610", 1000, 2000, 1)]
    [InlineData("Qualcomm", "Adreno (TM) 620", 1000, 2000, 3)]
    [InlineData("Qualcomm", "730", 1000, 2000, 3)]
    [InlineData("ARM", "Mali-G76", 1000, 2000, 1)]
    [InlineData("ARM", "Mali-G76", 720, 1280, 1)]
    [InlineData("Imagination Technologies", "PowerVR Rogue GE8320", 1000, 2000, 1)]
    [InlineData("Imagination Technologies", "PowerVR Rogue GE8999", 720, 1280, 2)]
    [InlineData("Mesa", "llvmpipe", 1000, 2000, 1)]
    [InlineData("", "", 1000, 2000, 1)]
    public void The_rules_choose_the_level_from_the_chip_and_the_screen(string vendor, string chip, int width, int height, int level)
    {
        using var host = Device(vendor, chip, width, height);
        Assert.Equal(level, QualityController.AnalyseSystemInfo());
        Assert.Equal(level, QualityController.DefaultQualityLevel);
    }

    [Theory]
    [InlineData("Qualcomm", "Adreno (TM) 6xx")]
    [InlineData("Imagination Technologies", "PowerVR SGX544MP")]
    public void A_chip_name_without_its_number_gives_factor_2_and_a_forced_line(string vendor, string chip)
    {
        using var host = Device(vendor, chip);
        using var log = new LogCapture();
        Assert.Equal(2, QualityController.AnalyseSystemInfo());
        // This line has to appear although the test never turns on the debug switch, unlike the
        // vendor lines tested further down.
        Assert.True(log.Contains("未标示的graphicsDeviceName:" + chip, LogType.Error));
    }

    /// <summary>
    /// A rule that fails must not stop the caller: the error is logged, and level 1 is both
    /// returned and stored.
    /// </summary>
    [Fact]
    public void A_failing_rule_logs_its_message_and_gives_level_1()
    {
        using var host = Device("Imagination Technologies", "PowerVR X 12");
        using var log = new LogCapture();
        Assert.Equal(1, QualityController.AnalyseSystemInfo());
        Assert.Equal(1, QualityController.DefaultQualityLevel);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void The_custom_preference_wins_over_the_rules()
    {
        // By the rules this chip and screen give level 0, as the table above shows, so a result of
        // 2 can only come from the preference.
        using var host = Device("Qualcomm", "Adreno (TM) 530", 1080, 1920);
        host.Runtime.Preferences.SetInt(QualityController.CustomQualityLevelKey, 2);
        Assert.Equal(2, QualityController.AnalyseSystemInfo());
    }

    [Fact]
    public void The_start_up_chooses_the_level()
    {
        using var host = Device("Qualcomm", "Adreno (TM) 640", 720, 1280);
        host.Start();
        Assert.Equal(6, QualityController.DefaultQualityLevel);
    }

    [Fact]
    public void The_vendor_lines_go_through_the_logger_switch()
    {
        using var host = Device("Mesa", "llvmpipe");
        using var log = new LogCapture();
        QualityController.AnalyseSystemInfo();
        Assert.Empty(log.Lines);
        // The first call ran with the switch off and logged nothing. The same call is repeated
        // with it on, so the switch alone accounts for the two lines.
        Logger.IsEnableDebugMode = true;
        QualityController.AnalyseSystemInfo();
        Assert.True(log.Contains("Unhandle graphicsDeviceVendor [Mesa]", LogType.Error));
        Assert.True(log.Contains("SystemInfo.deviceModel:Phone XgraphicsDeviceVendor:Mesa", LogType.Error));
    }

    /// <summary>
    /// A screen of 0 x 0 gives 1 instead of a division by zero. For 1080 x 1920 the value is
    /// 2,000,000 / 2,073,600 = 0.9645, compared to five decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(1000, 2000, 1f)]
    [InlineData(1080, 1920, 0.9645062f)]
    public void Multiple_is_two_million_over_the_pixel_count(int width, int height, float expected)
    {
        using var host = Device("ARM", "Mali", width, height);
        Assert.Equal(expected, QualityController.Multiple, 5);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "2g,3g,4g")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "wifi")]
    [InlineData(NetworkReachability.NotReachable, "NoReachable")]
    public void GetNetType_names_the_reachability(NetworkReachability reachability, string expected)
    {
        using var host = new HostFixture(device: new FixedDeviceInfo { NetworkReachability = reachability });
        Assert.Equal(expected, QualityController.GetNetType());
    }

    [Fact]
    public void Device_answers_come_from_the_device_information()
    {
        using var host = new HostFixture(device: new FixedDeviceInfo { SystemMemorySize = 3000, DeviceName = "pixel", OperatingSystem = "Android 9" });
        // The memory size is multiplied by 1024, so 3000 becomes 3,072,000.
        Assert.Equal(3000 * 1024, QualityController.GetMemory());
        Assert.Equal("pixel", QualityController.GetDeviceNmae());
        Assert.Equal("Android 9", QualityController.GetSystem());
        Logger.IsEnableDebugMode = true;
        using var log = new LogCapture();
        QualityController.RecordDeviceInfor();
        // The count pins the number of warning lines in the report, so adding or removing a device
        // entry means changing it. The next check also fixes the order: the device name is the
        // second captured line.
        Assert.Equal(20, log.Lines.Count(l => l.Type == LogType.Warning));
        Assert.Equal("设备名称:pixel", log.Lines[1].Text);
    }
}
