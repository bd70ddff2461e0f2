using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI;

/// <summary>
/// Fits a screen to the device: the centre panel takes the largest 9:16 rectangle centred in the safe
/// area, the four bars fill the rest. Lays out once, on creation.
/// </summary>
[LuaBind]
public class UISafeArea : SafeAreaComponent
{

    protected override void OnCreate()
    {
        var insets = GetSafeArea();
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var screen = Runtime.Screen;
        var a = 1f;
        if (scaler is not null)
        {
            if (standardRate < insets.Z / insets.W)
            {
                scaler.matchWidthOrHeight = 1;
                a = 1920f / screen.Height;
            }
            else
            {
                scaler.matchWidthOrHeight = 0;
                a = 1080f / screen.Width;
            }
        }
        float x = insets.X * a, y = insets.Y * a, width = insets.Z * a, height = insets.W * a;
        float canvasWidth = a * screen.Width, canvasHeight = a * screen.Height;
        if (scaler is not null)
        {
            if (scaler.matchWidthOrHeight == 1)
            {
                var newWidth = height * standardRate;
                x += (width - newWidth) / 2;
                width = newWidth;
            }
            else
            {
                var newHeight = width / standardRate;
                y += (height - newHeight) / 2;
                height = newHeight;
            }
        }
        Place(x, y, width, height, canvasWidth, canvasHeight);
    }

    /// <summary>Paints the first image on or under each bar opaque black or white.</summary>
    public void SetSafeAreaBlack(bool isBlack)
    {
        foreach (var bar in new[] { left, right, top, bottom })
        {
            var image = bar?.SceneObject.GetComponentInChildren<Image>(true);
            if (image is not null) image.Color = isBlack ? Color.Black : Color.White;
        }
    }
}
