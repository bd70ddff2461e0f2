using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Animation;

/// <summary>
/// Keyframes of one transform value of one object, found by its slash path below the animated object
/// ("" is the animated object itself). Values between keys are interpolated; outside them the end keys hold.
/// </summary>
public sealed class ClipTrack
{
    private readonly List<ClipKey> _keys = new();
    // Per pair of neighbouring rotation keys, what their spherical interpolation needs of them alone; made on the
    // first evaluation after a key was added, so that a crowd's players pay one sine and cosine a bone, not four
    // transcendental calls.
    private SlerpArc[]? _arcs;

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
        _arcs = null;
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
        var keys = CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 0) return Vector4.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = (uint)cursor < (uint)keys.Length && cursor > 0 && keys[cursor - 1].Time <= time ? cursor : 1;
        while (keys[i].Time < time) i++;
        cursor = i;
        ref readonly var a = ref keys[i - 1];
        ref readonly var b = ref keys[i];
        var f = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
        if (Channel != ClipChannel.LocalRotation) return Vector4.Lerp(a.Value, b.Value, f);
        var arcs = _arcs ?? MakeArcs(keys);
        return arcs[i].Between(a.Value, b.Value, f);
    }

    private SlerpArc[] MakeArcs(ReadOnlySpan<ClipKey> keys)
    {
        var arcs = new SlerpArc[keys.Length];
        for (var i = 1; i < keys.Length; i++) arcs[i] = SlerpArc.Of(keys[i - 1].Value, keys[i].Value);
        _arcs = arcs;
        return arcs;
    }

    internal static Vector4 Slerp(Vector4 a, Vector4 b, float f)
    {
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
