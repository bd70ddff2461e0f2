using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace GameHost.UI;

/// <summary>The editor fields both safe-area components share: the centre panel, the four bars, the reference aspect.</summary>
public abstract class SafeAreaComponent : Component
{
    public RectTransform? center;
    public RectTransform? left;
    public RectTransform? right;
    public RectTransform? top;
    public RectTransform? bottom;
    public float standardRate = 0.5625f;

    public Vector4 GetSafeArea() => NotchInsets.Query(Runtime.Screen);

    /// <summary>Places the centre panel and sizes the bars around it (canvas units).</summary>
    protected void Place(float leftValue, float bottomValue, float width, float height, float canvasWidth, float canvasHeight) =>
        SafeAreaLayout.Apply(center, left, right, top, bottom, leftValue, bottomValue, width, height, canvasWidth, canvasHeight);
}
