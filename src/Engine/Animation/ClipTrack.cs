using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Keyframes of one transform value of one object, found by its slash path below the animated object
/// ("" is the animated object itself). Values between keys are interpolated; outside them the end keys hold.
/// </summary>
public sealed class ClipTrack
{
    private readonly List<ClipKey> _keys = new();

    public ClipTrack(string path, ClipChannel channel)
    {
        Path = path ?? string.Empty;
        Channel = channel;
    }

    public string Path { get; }

    public ClipChannel Channel { get; }

    public IReadOnlyList<ClipKey> Keys => _keys;

    /// <summary>Adds a key, keeping the keys ordered by time.</summary>
    public ClipTrack Key(float time, Vector4 value)
    {
        var index = _keys.FindIndex(k => k.Time > time);
        _keys.Insert(index < 0 ? _keys.Count : index, new ClipKey(time, value));
        return this;
    }

    public ClipTrack Key(float time, Vector3 value) => Key(time, new Vector4(value, 0));

    public ClipTrack Key(float time, Quaternion value) => Key(time, new Vector4(value.X, value.Y, value.Z, value.W));

    public float EndTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    public Vector4 Evaluate(float time)
    {
        var cursor = 0;
        return Evaluate(time, ref cursor);
    }

    /// <summary>
    /// The value at <paramref name="time"/>; the search for the surrounding keys starts at
    /// <paramref name="cursor"/> and leaves it there, so playing forward costs a step or two per call.
    /// </summary>
    public Vector4 Evaluate(float time, ref int cursor)
    {
        if (_keys.Count == 0) return Vector4.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        var i = (uint)cursor < (uint)_keys.Count && cursor > 0 && _keys[cursor - 1].Time <= time ? cursor : 1;
        while (_keys[i].Time < time) i++;
        cursor = i;
        var a = _keys[i - 1];
        var b = _keys[i];
        var f = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
        return Channel == ClipChannel.LocalRotation ? Slerp(a.Value, b.Value, f) : Vector4.Lerp(a.Value, b.Value, f);
    }

    internal static Vector4 Slerp(Vector4 a, Vector4 b, float f)
    {
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
