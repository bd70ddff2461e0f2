namespace Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum ClipWrapMode
{
    /// <summary>Stops and rewinds, leaving the last pose applied.</summary>
    Once = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 8,
}
