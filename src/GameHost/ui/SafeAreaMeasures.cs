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

    public static SafeAreaMeasures Current => Engine.LaunchServices.Current.Get<SafeAreaMeasures>();
}
