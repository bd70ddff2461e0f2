using Engine.Logging;
using Engine.Scene;
using GameHost.Framework.Platform.Activity;

namespace GameHost.Framework.Diagnostics;

/// <summary>Developer check: writes the activity's notch height as a console error line.</summary>
public class AndroidTest : Component
{
    public const string ActivityClass = "com.velmor.xv.MainActivity";
    private DesktopActivityObject? _activity;

    protected override void OnFirstFrame()
    {
        // The class name is the developer build's own; on another package the query fails, logged, not raised.
        try
        {
            _activity = DesktopActivity.Current.NewActivityObject(ActivityClass);
            ConsoleLog.Error(_activity.GetNotchHeight().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            ConsoleLog.Error("AndroidTest: " + e.Message);
        }
    }
}
