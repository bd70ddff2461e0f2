using System.Diagnostics.CodeAnalysis;

namespace GameHost.UI;

/// <summary>The measures all single safe areas of a launch share, taken by the first one created.</summary>
internal sealed class SafeAreaMeasures
{
    public bool IsInit;
    public float CenterWidth;
    public float CenterHeight;
    public float LeftValue;
    public float BottomValue;
    public float MatchWidthOrHeight;
    public float CanvasHeight;
    public float CanvasWidth;

    /// <summary>The measures of the launch the calling script runs in (the class-wide values the scripts read).</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the script-facing class-wide values of UISignleSafeArea read the calling script's launch")]
    public static SafeAreaMeasures Current => Engine.LaunchServices.Current.Get<SafeAreaMeasures>();
}
