namespace Engine.Animation;

/// <summary>The playback of one clip in a <see cref="ClipPlayer"/>: its time, speed, weight and whether it plays.</summary>
public sealed class ClipState
{
    internal ClipState(string name, MotionClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public MotionClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length (0 for a clip of no length).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    public float Weight { get; set; }

    /// <summary>Whether the state advances and takes part in the pose.</summary>
    public bool Enabled { get; set; }

    public ClipWrapMode WrapMode { get; set; }

    internal float FadeTarget { get; set; } = 1f;

    /// <summary>Weight change per second; 0 when no fade runs.</summary>
    internal float FadeRate { get; set; }

    /// <summary>A clip that plays once reached its end in this advance: it is stopped once its last pose is applied.</summary>
    internal bool Ended { get; set; }

    /// <summary>Per track of the clip, the player's pose slot it drives (-1: no such object); null until bound.</summary>
    internal int[]? Targets { get; set; }

    /// <summary>Per track, the key last found, where the next search starts.</summary>
    internal int[]? Cursors { get; set; }
}
