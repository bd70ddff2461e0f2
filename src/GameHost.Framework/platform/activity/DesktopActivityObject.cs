namespace GameHost.Framework.Platform.Activity;

/// <summary>A new object of the activity class: it answers the cut-out (notch) insets, in screen pixels.</summary>
public sealed class DesktopActivityObject
{
    private readonly DesktopActivity _activity;

    internal DesktopActivityObject(DesktopActivity activity) => _activity = activity;

    public float GetNotchHeight() => _activity.Answer(nameof(GetNotchHeight), _activity.Settings.NotchTop);

    public float GetNotchBottom() => _activity.Answer(nameof(GetNotchBottom), _activity.Settings.NotchBottom);

    public float GetNotchLeft() => _activity.Answer(nameof(GetNotchLeft), _activity.Settings.NotchLeft);

    public float GetNotchRight() => _activity.Answer(nameof(GetNotchRight), _activity.Settings.NotchRight);
}
