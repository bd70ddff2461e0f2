using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Leaves a fading strip behind its moving object: a point is added when the object has moved by
/// <see cref="minVertexDistance"/>, and points older than <see cref="time"/> seconds drop off the tail.
/// Width and colour follow evenly spaced keys from the head (0) to the tail (1). Points live in a ring sized
/// once to <see cref="maxPoints"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.5f;
    public float minVertexDistance = 0.1f;
    public float[] widthCurve = [1f, 0f];
    public float widthMultiplier = 1f;
    public Color[] colorGradient = [Color.White, new Color(1, 1, 1, 0)];
    public int maxPoints = 64;
    public bool emitting = true;
    public Material? material;
    public int sortingOrder;

    private readonly RibbonMesh _ribbon = new();
    private Vector3[] _points = [];
    private float[] _times = [];
    private Vector3[] _ordered = [];
    private int _head;
    private int _count;
    private float _now;
    private readonly Func<float, (float, Color)> _style;

    public TrailRenderer() => _style = Style;

    /// <summary>Points now in the trail, the head included.</summary>
    public int PositionCount => _count;

    public override Mesh? RenderMesh => _count < 2 ? null : _ribbon.Mesh;

    public override Matrix4x4 RenderMatrix => Matrix4x4.Identity;

    /// <summary>Forgets every point: the trail starts afresh from where the object is.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
        _ribbon.Write(ReadOnlySpan<Vector3>.Empty, Vector3.UnitY, _style);
    }

    public void Advance(float deltaTime)
    {
        if (deltaTime < 0 || float.IsNaN(deltaTime)) return;
        Ensure();
        if (!ReferenceEquals(SharedMaterial, material)) SharedMaterial = material;
        SortingOrder = sortingOrder;
        _now += deltaTime;
        // Old points leave the tail.
        while (_count > 0 && _now - _times[(_head - _count + 1 + _points.Length) % _points.Length] > time) _count--;
        var here = Transform.Position;
        if (emitting)
        {
            if (_count == 0 || Vector3.Distance(_points[_head], here) >= minVertexDistance)
            {
                _head = (_head + 1) % _points.Length;
                _count = Math.Min(_count + 1, _points.Length);
            }
            _points[_head] = here;
            _times[_head] = _now;
        }
        for (var i = 0; i < _count; i++) _ordered[i] = _points[(_head - i + _points.Length) % _points.Length];
        _ribbon.Write(_ordered.AsSpan(0, _count), Vector3.UnitY, _style);
    }

    protected internal override void OnFrame() => Advance(Runtime.Clock.FrameTime);

    protected override void OnRendererDisabled() => Clear();

    private void Ensure()
    {
        var capacity = Math.Max(2, maxPoints);
        if (_points.Length == capacity) return;
        _points = new Vector3[capacity];
        _times = new float[capacity];
        _ordered = new Vector3[capacity];
        _count = 0;
        _head = 0;
        _ribbon.EnsureCapacity(capacity);
    }

    private (float, Color) Style(float t) => (KeyCurve.Evaluate(widthCurve, t) * widthMultiplier, KeyCurve.Evaluate(colorGradient, t));
}
