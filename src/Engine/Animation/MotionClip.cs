using System.Runtime.InteropServices;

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
        get
        {
            if (_length is { } length) return length;
            var end = 0f;
            foreach (var track in _tracks) end = MathF.Max(end, track.EndTime);
            return end;
        }
        set => _length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "length cannot be negative");
    }

    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    /// <summary>The tracks for a pass over them that adds none.</summary>
    internal ReadOnlySpan<ClipTrack> TrackSpan => CollectionsMarshal.AsSpan(_tracks);

    public ClipTrack AddTrack(string path, ClipChannel channel)
    {
        var track = new ClipTrack(path, channel);
        _tracks.Add(track);
        return track;
    }
}
