namespace Engine.Animation;

/// <summary>A named clip of transform keyframes for an object and its descendants.</summary>
public sealed class MotionClip
{
    private readonly List<ClipTrack> _tracks = new();
    private float? _length;

    public MotionClip(string name) => Name = name;

    public string Name { get; set; }

    public ClipWrapMode WrapMode { get; set; } = ClipWrapMode.Once;

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float Length
    {
        get => _length ?? (_tracks.Count == 0 ? 0 : _tracks.Max(t => t.EndTime));
        set => _length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "length cannot be negative");
    }

    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    public ClipTrack AddTrack(string path, ClipChannel channel)
    {
        var track = new ClipTrack(path, channel);
        _tracks.Add(track);
        return track;
    }
}
