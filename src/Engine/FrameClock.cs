namespace Engine;

/// <summary>Frame time and counters of the running engine.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;
    private float _fixedStep = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>Real seconds of the current frame, untouched by the time scale.</summary>
    public float UnscaledFrameTime { get; internal set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Real seconds since start-up.</summary>
    public double UnscaledElapsed { get; internal set; }

    /// <summary>Frames stepped so far; the first frame is number 1 while it runs.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>True while the fixed-step callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
    }

    /// <summary>Most fixed steps one frame may run, so that a long frame cannot stall the next ones.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Frames per second the window loop aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Scaled time that the fixed steps have not consumed yet.</summary>
    internal double FixedAccumulator { get; set; }
}
