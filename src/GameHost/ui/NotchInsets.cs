using System.Numerics;
using Engine;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using GameHost.Framework.Platform.Activity;

namespace GameHost.UI;

/// <summary>The display cut-out insets asked of the activity, as (left, bottom, safe width, safe height) in pixels.</summary>
public static class NotchInsets
{
    /// <summary>
    /// Asks a new activity object for the four notch sizes. A failing query (class or method missing)
    /// logs one error and counts as no notch, so the screen still lays out over the whole display.
    /// </summary>
    public static Vector4 Query(ScreenInfo screen)
    {
        float top = 0, bottom = 0, left = 0, right = 0;
        try
        {
            var activity = DesktopActivity.Current.NewActivityObject(PlatformHelper.PackageName + ".MainActivity");
            top = activity.GetNotchHeight();
            bottom = activity.GetNotchBottom();
            left = activity.GetNotchLeft();
            right = activity.GetNotchRight();
        }
        catch (Exception e)
        {
            Logger.LogError("notch query failed, laying out without insets: " + e.Message, true);
            (top, bottom, left, right) = (0, 0, 0, 0);
        }
        return new Vector4(left, bottom, screen.Width - left - right, screen.Height - bottom - top);
    }
}
