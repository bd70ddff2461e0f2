namespace Engine.Tweening;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum TweenLoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,

    /// <summary>Runs back to the start value, then forward again.</summary>
    Yoyo,

    /// <summary>Goes on from where it ended by the same change.</summary>
    Incremental,
}
