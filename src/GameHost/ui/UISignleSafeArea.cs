/*
 * Converts the device's safe area from screen pixels to canvas units and lays a screen out by the
 * result. OnCreate writes the numbers into the SafeAreaMeasures service, and OnEnable reads them
 * back for the scaler, the inherited Place and the group spacing. OnCreate must therefore have run
 * on some instance before any OnEnable. The static properties expose the same measures to other
 * code.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;
using GameHost.Framework.Logging;
using Scripting;

namespace GameHost.UI;

/// <summary>
/// Fits a screen to the device over the whole safe area. The first instance of a launch measures; every
/// instance lays out once, when first enabled, from those shared measures.
/// </summary>
[LuaBind]
public class UISignleSafeArea : SafeAreaComponent
{
    public CanvasScaler? cs;
    public List<LayoutGroupInfo> layoutGroups = new();
    private bool isSeting;

    /// <summary>A horizontal group whose spacing widens on screens wider than the reference.</summary>
    public sealed class LayoutGroupInfo
    {
        public HorizontalLayoutGroup? horizontalLayoutGroup;
        public float baseSpace;
        public float addSpace;
    }

    /// <summary>
    /// These read the shared measures, which OnCreate fills, so check isInit before relying on the
    /// others.
    /// </summary>
    public static bool isInit => SafeAreaMeasures.Current.IsInit;
    public static float centerWidth => SafeAreaMeasures.Current.CenterWidth;
    public static float centerHeight => SafeAreaMeasures.Current.CenterHeight;
    public static float leftValue => SafeAreaMeasures.Current.LeftValue;
    public static float bottomValue => SafeAreaMeasures.Current.BottomValue;
    public static float matchWidthOrHeight => SafeAreaMeasures.Current.MatchWidthOrHeight;
    public static float canvasHeight => SafeAreaMeasures.Current.CanvasHeight;
    public static float canvasWidth => SafeAreaMeasures.Current.CanvasWidth;

    protected override void OnCreate()
    {
        var m = Runtime.Services.Get<SafeAreaMeasures>();
        // Later instances leave here with their own scaler untouched; OnEnable sets it from the
        // stored match value.
        if (m.IsInit) return;
        m.IsInit = true;
        var insets = GetSafeArea();
        var screen = Runtime.Screen;
        Logger.LogWarning("safeAreaWidth:" + Num(insets.Z) + ";safeAreaHeight:" + Num(insets.W));
        Logger.LogWarning("safeArea.x:" + Num(insets.X) + ";safeArea.y:" + Num(insets.Y));
        Logger.LogWarning("Screen.width:" + screen.Width + ";Screen.height:" + screen.Height);
        float w = screen.Width, h = screen.Height;
        // The canvas keeps one reference side and stretches the other: a 1536x2048 screen has
        // ratio 0.75, above 9:16, so it becomes 1440x1920.
        if (standardRate < w / h)
        {
            m.MatchWidthOrHeight = 1;
            m.CanvasHeight = 1920;
            m.CanvasWidth = w / h * 1920;
        }
        else
        {
            m.MatchWidthOrHeight = 0;
            m.CanvasWidth = 1080;
            m.CanvasHeight = 1080 / (w / h);
        }
        // Each inset is taken as a share of the screen, then scaled to the canvas: 64 of 2048
        // pixels at the bottom gives 60 of 1920 units.
        m.CenterWidth = insets.Z / w * m.CanvasWidth;
        m.CenterHeight = insets.W / h * m.CanvasHeight;
        m.LeftValue = insets.X / w * m.CanvasWidth;
        m.BottomValue = insets.Y / h * m.CanvasHeight;
        if (cs is not null) cs.matchWidthOrHeight = m.MatchWidthOrHeight;
        Logger.LogWarning("centerWidth:" + Num(m.CenterWidth) + ";centerHeight:" + Num(m.CenterHeight) + ";matchWidthOrHeight:" + Num(m.MatchWidthOrHeight));
    }

    protected override void OnEnable()
    {
        // Enabling again changes nothing, so spacing altered after the first layout is kept.
        if (isSeting) return;
        isSeting = true;
        var m = Runtime.Services.Get<SafeAreaMeasures>();
        if (cs is not null) cs.matchWidthOrHeight = m.MatchWidthOrHeight;
        Place(m.LeftValue, m.BottomValue, m.CenterWidth, m.CenterHeight, m.CanvasWidth, m.CanvasHeight);
        // The exact comparison works because only the literals 1 and 0 are stored by OnCreate.
        if (m.MatchWidthOrHeight != 1) return;
        var screen = Runtime.Screen;
        float w = screen.Width, h = screen.Height;
        foreach (var info in layoutGroups)
        {
            if (info.horizontalLayoutGroup is null) continue;
            // addSpace is weighted by the share of screen width beyond the reference ratio: at
            // 1536x2048 that is (1536 - 1152) / 1536, so a quarter of it is added.
            info.horizontalLayoutGroup.spacing = info.baseSpace + (w - h * standardRate) / w * info.addSpace;
        }
    }

    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);
}
