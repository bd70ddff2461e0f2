using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Emits, moves and ages billboard particles. Its public fields are its settings, as templates write them;
/// the living particles sit in arrays sized once to <see cref="maxParticles"/>, so a running system allocates
/// nothing. Every frame it simulates with the scaled frame time (headless too, so tests count particles) and
/// writes its living particles as the first quads of its mesh: each corner at the particle's centre, with the
/// corner's offset in UV channel 1 for the backend to turn towards the camera.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // ---- settings -------------------------------------------------------------------------------

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;
    public ValueRange startLifetime = 5f;
    public ValueRange startSpeed = 5f;
    public ValueRange startSize = 1f;
    /// <summary>Degrees, clockwise on screen.</summary>
    public ValueRange startRotation = 0f;
    public Color startColor = Color.White;
    /// <summary>Second colour: each particle starts at a random blend of the two; null for one colour.</summary>
    public Color? startColor2;
    /// <summary>Multiple of the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public int maxParticles = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];
    public ParticleShape shape = new();
    /// <summary>Evenly spaced colour keys over a particle's life, multiplied with its start colour.</summary>
    public Color[] colorOverLifetime = [];
    /// <summary>Evenly spaced size factors over a particle's life.</summary>
    public float[] sizeOverLifetime = [];
    /// <summary>Degrees per second.</summary>
    public float rotationOverLifetime;
    public Material? material;
    /// <summary>Draw order among transparent renderers of the same queue.</summary>
    public int sortingOrder;
    public int randomSeed;

    // ---- state ----------------------------------------------------------------------------------

    private const float Gravity = 9.81f;
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitCarry;
    private int _nextBurst;
    private uint _rng;
    private readonly Mesh _mesh = new("ParticleSystem");
    private Vector3[] _centres = [];
    private Color[] _colors = [];
    private Vector4[] _offsets = [];
    // The template's material as last handed to the renderer: only a change of the setting replaces the
    // renderer's material, so an own copy made through Material (a swapped texture) survives the next step.
    private Material? _syncedMaterial;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsEmitting { get; private set; }

    /// <summary>Living particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle (the start delay counts before zero).</summary>
    public float Time => _time;

    /// <summary>The first <see cref="ParticleCount"/> quads of <see cref="RenderMesh"/> are the living particles.</summary>
    public int QuadCount => _count;

    public override Mesh? RenderMesh => _count == 0 ? null : _mesh;

    public override Matrix4x4 RenderMatrix => simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>Starts emitting from the beginning of a cycle, or resumes a paused system where it was.</summary>
    public void Play()
    {
        if (IsPaused)
        {
            IsPaused = false;
            return;
        }
        if (IsPlaying && IsEmitting) return;
        EnsureCapacity();
        IsPlaying = true;
        IsEmitting = true;
        _time = -Math.Max(0f, startDelay);
        _emitCarry = 0;
        _nextBurst = 0;
    }

    /// <summary>Freezes emission and every living particle until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Stops emitting; the living particles finish their lives, or vanish now with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        IsPaused = false;
        if (clear) Clear();
        if (_count == 0) IsPlaying = false;
    }

    /// <summary>Removes every living particle (emission goes on if it was on).</summary>
    public void Clear()
    {
        _count = 0;
        WriteMesh();
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        if (!IsPlaying || IsPaused || deltaTime <= 0 || float.IsNaN(deltaTime)) return;
        SyncRenderSettings();
        Age(deltaTime);
        if (IsEmitting) Emit(deltaTime);
        if (!IsEmitting && _count == 0) IsPlaying = false;
        WriteMesh();
    }

    protected internal override void OnFrame() => Simulate(Runtime.Clock.FrameTime);

    protected override void OnRendererEnabled()
    {
        SyncRenderSettings();
        // Sized here rather than at the first play: a pooled effect made ahead (behind a loading screen) then
        // brings its buffers along, and its first play in a fight allocates nothing.
        SizeBuffers();
        if (playOnAwake && !IsPlaying) Play();
    }

    private void SyncRenderSettings()
    {
        if (!ReferenceEquals(_syncedMaterial, material))
        {
            _syncedMaterial = material;
            SharedMaterial = material;
        }
        SortingOrder = sortingOrder;
    }

    private void EnsureCapacity()
    {
        SizeBuffers();
        if (_rng == 0) _rng = randomSeed != 0 ? (uint)randomSeed : (uint)(System.Random.Shared.Next() | 1);
    }

    private void SizeBuffers()
    {
        var capacity = Math.Max(1, maxParticles);
        if (_particles.Length == capacity) return;
        var old = _particles;
        _particles = new Particle[capacity];
        _count = Math.Min(_count, capacity);
        Array.Copy(old, _particles, _count);
        _centres = new Vector3[capacity * 4];
        _colors = new Color[capacity * 4];
        _offsets = new Vector4[capacity * 4];
        var uv0 = new Vector4[capacity * 4];
        for (var q = 0; q < capacity; q++)
        {
            uv0[q * 4] = new Vector4(0, 0, 0, 0);
            uv0[q * 4 + 1] = new Vector4(0, 1, 0, 0);
            uv0[q * 4 + 2] = new Vector4(1, 1, 0, 0);
            uv0[q * 4 + 3] = new Vector4(1, 0, 0, 0);
        }
        _mesh.Clear();
        _mesh.Vertices = _centres;
        _mesh.Colors = _colors;
        _mesh.SetUvs(0, uv0);
        _mesh.SetUvs(1, _offsets);
        _mesh.Triangles = QuadIndices.For(capacity);
    }

    private void Age(float dt)
    {
        var gravity = Vector3.Zero;
        if (gravityModifier != 0)
        {
            gravity = new Vector3(0, -Gravity * gravityModifier * dt, 0);
            if (simulationSpace == ParticleSimulationSpace.Local && IsAttached) gravity = Transform.InverseTransformDirection(gravity);
        }
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap the last living one in: the living stay packed at the front.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
            p.rotation += rotationOverLifetime * dt;
            i++;
        }
    }

    private void Emit(float dt)
    {
        var before = _time;
        _time += dt;
        if (_time < 0) return;
        var from = Math.Max(before, 0f);
        var firstCycle = before <= 0;
        while (true)
        {
            EmitWithin(from, Math.Min(_time, duration), firstCycle);
            if (_time < duration) return;
            if (!looping)
            {
                IsEmitting = false;
                return;
            }
            _time -= duration;
            _nextBurst = 0;
            from = 0;
            firstCycle = true;
            if (duration <= 0) return;
        }
    }

    /// <summary>Bursts and rate emission between two times of the current cycle; the cycle's clock is at <see cref="_time"/>.</summary>
    private void EmitWithin(float from, float to, bool includeStart)
    {
        while (_nextBurst < bursts.Length)
        {
            var burst = bursts[_nextBurst];
            if (burst is null) { _nextBurst++; continue; }
            if (burst.time > to) break;
            if (burst.time > from || (includeStart && burst.time >= from) || (includeStart && burst.time <= 0))
            {
                var age = _time - Math.Max(burst.time, 0f);
                Spawn(burst.count, age, age);
            }
            _nextBurst++;
        }
        if (to > from && rateOverTime > 0)
        {
            _emitCarry += rateOverTime * (to - from);
            var whole = (int)_emitCarry;
            _emitCarry -= whole;
            // Spread over the span, so that a long frame does not emit them all in one clump.
            Spawn(whole, _time - to, _time - from);
        }
    }

    /// <summary>Emits <paramref name="n"/> particles born between <paramref name="youngest"/> and <paramref name="oldest"/> seconds ago.</summary>
    private void Spawn(int n, float youngest, float oldest)
    {
        if (n <= 0 || !IsAttached) return;
        var world = simulationSpace == ParticleSimulationSpace.World;
        var toWorld = world ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rotation = world ? Transform.Rotation : Quaternion.Identity;
        for (var k = 0; k < n && _count < _particles.Length; k++)
        {
            ShapePoint(out var local, out var direction);
            ref var p = ref _particles[_count++];
            p.position = world ? Vector3.Transform(local, toWorld) : local;
            p.velocity = (world ? Vector3.Transform(direction, rotation) : direction) * startSpeed.Pick(Next());
            p.lifetime = Math.Max(1e-4f, startLifetime.Pick(Next()));
            p.age = 0;
            p.size = startSize.Pick(Next());
            p.rotation = startRotation.Pick(Next());
            p.color = startColor2 is { } second ? Color.Lerp(startColor, second, Next()) : startColor;
            var age = n == 1 ? youngest : oldest + (youngest - oldest) * k / (n - 1);
            if (age > 0 && age < p.lifetime)
            {
                p.age = age;
                p.position += p.velocity * age;
            }
        }
    }

    private void ShapePoint(out Vector3 point, out Vector3 direction)
    {
        switch (shape.type)
        {
            case ParticleShapeType.Sphere:
            {
                var d = RandomUnit();
                var r = shape.surfaceOnly ? shape.radius : shape.radius * MathF.Cbrt(Next());
                point = d * r;
                direction = d;
                return;
            }
            case ParticleShapeType.Box:
                point = new Vector3((Next() - 0.5f) * shape.box.X, (Next() - 0.5f) * shape.box.Y, (Next() - 0.5f) * shape.box.Z);
                direction = Vector3.UnitZ;
                return;
            case ParticleShapeType.Circle:
            {
                var a = Next() * MathF.Tau;
                var r = shape.surfaceOnly ? shape.radius : shape.radius * MathF.Sqrt(Next());
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                point = outward * r;
                direction = outward;
                return;
            }
            default:
            {
                var a = Next() * MathF.Tau;
                var f = shape.surfaceOnly ? 1f : MathF.Sqrt(Next());
                var spread = MathF.Sin(Math.Clamp(shape.angle, 0f, 90f) * MathF.PI / 180f);
                var around = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * f;
                point = around * shape.radius;
                direction = Vector3.Normalize(new Vector3(around.X * spread, around.Y * spread, MathF.Sqrt(Math.Max(0f, 1f - spread * spread * f * f))));
                return;
            }
        }
    }

    private void WriteMesh()
    {
        if (_centres.Length == 0) return;
        var scale = IsAttached ? Transform.LossyScale.X : 1f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var life = p.age / p.lifetime;
            var half = 0.5f * p.size * KeyCurve.Evaluate(sizeOverLifetime, life) * scale;
            var c = p.color;
            if (colorOverLifetime.Length > 0)
            {
                var k = KeyCurve.Evaluate(colorOverLifetime, life);
                c = new Color(c.r * k.r, c.g * k.g, c.b * k.b, c.a * k.a);
            }
            var radians = p.rotation * MathF.PI / 180f;
            // Scalar sine and cosine: the paired one runs vector-width code compiled on its first call.
            float sin = MathF.Sin(-radians), cos = MathF.Cos(-radians);
            // Corners (-,-), (-,+), (+,+), (+,-) turned by the particle's rotation.
            var ax = new Vector2(cos, sin) * half;
            var ay = new Vector2(-sin, cos) * half;
            var v = i * 4;
            _centres[v] = _centres[v + 1] = _centres[v + 2] = _centres[v + 3] = p.position;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = c;
            var o0 = -ax - ay;
            var o1 = -ax + ay;
            _offsets[v] = new Vector4(o0, 0, 0);
            _offsets[v + 1] = new Vector4(o1, 0, 0);
            _offsets[v + 2] = new Vector4(-o0, 0, 0);
            _offsets[v + 3] = new Vector4(-o1, 0, 0);
            min = Vector3.Min(min, p.position - new Vector3(half));
            max = Vector3.Max(max, p.position + new Vector3(half));
        }
        _mesh.Bounds = _count == 0 ? default : Bounds.FromMinMax(min, max);
        _mesh.MarkChanged();
    }

    private bool IsAttached => IsAlive;

    private Vector3 RandomUnit()
    {
        var z = Next() * 2f - 1f;
        var a = Next() * MathF.Tau;
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // xorshift32: cheap, allocation-free and reproducible with a seed.
    private float Next()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public Color color;
    }
}
