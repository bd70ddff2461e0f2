/*
 * Checks a particle system's emission, ageing, start shapes, mesh data, cloning and allocation by
 * running it for known spans of time and comparing the outcome with figures worked out by hand.
 * NewSystem builds the system under test, setting it up while its object is inactive and then
 * activating it, so that play-on-enable meets the finished settings. Time then moves either
 * through the test runtime's frames or through Simulate on the one system. Expected counts are
 * rate times time, plus bursts, less the particles whose lifetime has run out.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// each case has its own runtime. The initialiser runs before the test body, so the runtime
    /// also exists in tests that only call Simulate.
    /// </summary>
    private readonly TestRuntime _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is switched off before the component is added; on an active object the system
    /// would be enabled before its settings were made. The callback runs after the defaults, so a
    /// test can override them, and with the rate at 0 a test that wants particles must set a rate
    /// or bursts. The fixed seed keeps random placement repeatable between runs.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem>? set = null, bool active = true)
    {
        var obj = new SceneObject("fx");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.randomSeed = 7;
        ps.startLifetime = 1f;
        ps.rateOverTime = 0;
        set?.Invoke(ps);
        if (active) obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_system_plays_on_enable_and_emits_at_its_rate()
    {
        var ps = NewSystem(p => { p.rateOverTime = 20; p.startLifetime = 10f; });
        Assert.True(ps.IsPlaying);
        // 30 frames of 1/60 s make 0.5 s, and 20 per second over that gives 10. The 10 s lifetime
        // keeps deaths out of the count.
        _host.Frames(30, 1f / 60f);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void A_texture_set_on_the_systems_own_material_stays_through_later_steps_and_a_new_setting_replaces_it()
    {
        var template = new Material(Material.UnlitTransparentShader);
        var ps = NewSystem(p => { p.material = template; p.rateOverTime = 20; });
        var swapped = new Texture2D(2, 2);
        // Reading Material gives the system a copy of its own, so the texture lands on that copy
        // and the template stays without one. The frames that follow would expose a step that puts
        // the configured material back over the copy.
        ps.Material!.SetTexture("_MainTex", swapped);
        _host.Frames(5, 1f / 60f);
        Assert.NotSame(template, ps.SharedMaterial);
        Assert.Same(swapped, ps.SharedMaterial!.GetTexture("_MainTex"));
        Assert.Null(template.GetTexture("_MainTex"));
        var other = new Material(Material.UnlitTransparentShader);
        // A newly assigned setting must win over the system's own copy. It is checked after one
        // more frame, so it only has to show by then.
        ps.material = other;
        _host.Frames(1, 1f / 60f);
        Assert.Same(other, ps.SharedMaterial);
    }

    [Fact]
    public void Without_auto_play_nothing_happens_until_play()
    {
        var ps = NewSystem(p => { p.playOnAwake = false; p.rateOverTime = 100; });
        _host.Frames(10);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        // At 100 per second, 10 particles correspond to about 0.1 s for the six default frames.
        // The ten frames before Play must not count towards emission.
        _host.Frames(6);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_particles_die_at_the_end_of_their_lifetime()
    {
        var ps = NewSystem(p =>
        {
            p.duration = 1f;
            p.startLifetime = 0.5f;
            // The second burst lives from 0.25 s to 0.75 s. At 0.3 s both are alive (12 + 3), at
            // 0.55 s only the second, and at 1.05 s only the 12 of the new cycle, whose own second
            // burst is not due until 1.25 s.
            p.bursts = [new ParticleBurst { time = 0f, count = 12 }, new ParticleBurst { time = 0.25f, count = 3 }];
        });
        ps.Simulate(0.1f);
        Assert.Equal(12, ps.ParticleCount);
        ps.Simulate(0.2f);
        Assert.Equal(15, ps.ParticleCount);
        ps.Simulate(0.25f); // 0.55 s: the first burst has lived its 0.5 s
        Assert.Equal(3, ps.ParticleCount);
        ps.Simulate(0.5f); // 1.05 s: a new cycle bursts again
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_after_its_duration_and_ends_when_its_particles_are_gone()
    {
        var ps = NewSystem(p => { p.looping = false; p.duration = 0.5f; p.rateOverTime = 20; p.startLifetime = 0.3f; });
        // Emission ends here at 0.5 s, but the youngest particles live on to about 0.8 s, so the
        // system still counts as playing. The next step reaches 0.9 s, when none can be left.
        ps.Simulate(0.5f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        ps.Simulate(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_lets_the_living_finish_and_stop_with_clear_removes_them()
    {
        var ps = NewSystem(p => { p.rateOverTime = 50; p.startLifetime = 1f; });
        ps.Simulate(0.2f);
        var alive = ps.ParticleCount;
        Assert.Equal(10, alive);
        ps.Stop();
        // At 0.7 s the oldest particle is younger than its 1 s lifetime, so all 10 remain. The
        // next step reaches 1.3 s, when even one born just before the stop at 0.2 s is about 1.1 s
        // old.
        ps.Simulate(0.5f);
        Assert.Equal(alive, ps.ParticleCount);
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        ps.Simulate(0.2f);
        // No step follows the clearing stop: the count, the playing state and the mesh must all be
        // reset by the call itself.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.Null(ps.RenderMesh);
    }

    [Fact]
    public void Pause_freezes_emission_and_ageing()
    {
        var ps = NewSystem(p => { p.rateOverTime = 10; p.startLifetime = 0.5f; });
        ps.Simulate(0.3f);
        ps.Pause();
        // Were ageing still running, 5 s would kill all three particles with their 0.5 s lifetime.
        // After Play the clock goes on from 0.3 s to 0.45 s, which adds just the fourth particle.
        ps.Simulate(5f);
        Assert.Equal(3, ps.ParticleCount);
        ps.Play();
        ps.Simulate(0.15f);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void The_start_delay_holds_emission_back()
    {
        var ps = NewSystem(p => { p.startDelay = 0.5f; p.rateOverTime = 10; });
        ps.Simulate(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        // The clock now stands at 0.7 s, of which 0.2 s lies after the delay: 0.2 × 10 = 2.
        ps.Simulate(0.3f);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Max_particles_caps_the_living()
    {
        var ps = NewSystem(p => { p.maxParticles = 5; p.bursts = [new ParticleBurst { count = 50 }]; });
        ps.Simulate(0.1f);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.Circle)]
    [InlineData(ParticleShapeType.Cone)]
    public void Particles_start_inside_their_shape(ParticleShapeType type)
    {
        var ps = NewSystem(p =>
        {
            p.shape = new ParticleShape { type = type, radius = 2f, angle = 30f, box = new Vector3(1, 2, 3) };
            p.startSpeed = 0f;
            p.bursts = [new ParticleBurst { count = 200 }];
        });
        ps.Simulate(0.01f);
        // A particle takes four consecutive vertices, and each holds the centre, since the corner
        // offsets travel in a UV channel. Index i * 4 therefore reads one centre per particle, and
        // with a start speed of 0 it is still where the particle was born.
        var centres = ps.RenderMesh!.Vertices;
        for (var i = 0; i < ps.ParticleCount; i++)
        {
            var c = centres[i * 4];
            switch (type)
            {
                case ParticleShapeType.Sphere: Assert.InRange(c.Length(), 0, 2.001f); break;
                case ParticleShapeType.Box:
                    // Box sizes are full edge lengths, so the limits are half of 1, 2 and 3. The
                    // circle lies in the XZ plane and the cone's base in the XY plane, hence the
                    // different zero axes below.
                    Assert.InRange(MathF.Abs(c.X), 0, 0.5f); Assert.InRange(MathF.Abs(c.Y), 0, 1f); Assert.InRange(MathF.Abs(c.Z), 0, 1.5f); break;
                case ParticleShapeType.Circle: Assert.Equal(0f, c.Y); Assert.InRange(c.Length(), 0, 2.001f); break;
                case ParticleShapeType.Cone: Assert.Equal(0f, c.Z); Assert.InRange(new Vector2(c.X, c.Y).Length(), 0, 2.001f); break;
            }
        }
    }

    [Fact]
    public void Cone_particles_fly_within_its_angle_and_gravity_pulls_them_down()
    {
        var ps = NewSystem(p =>
        {
            p.shape = new ParticleShape { type = ParticleShapeType.Cone, radius = 0f, angle = 20f };
            p.startSpeed = 1f;
            p.startLifetime = 5f;
            p.bursts = [new ParticleBurst { count = 50 }];
        });
        // The short step sets off the burst and the long one moves the particles. With radius 0
        // they start at the origin, so a particle's position also gives its direction of flight.
        ps.Simulate(0.001f);
        ps.Simulate(1f);
        foreach (var i in Enumerable.Range(0, ps.ParticleCount))
        {
            var c = ps.RenderMesh!.Vertices[i * 4];
            // The angle is measured from the +Z axis. The clamp keeps rounding from pushing the
            // cosine past 1, where Acos would return NaN.
            var angle = MathF.Acos(Math.Clamp(c.Z / c.Length(), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0, 20.01f);
        }

        var falling = NewSystem(p => { p.startSpeed = 0f; p.gravityModifier = 1f; p.startLifetime = 5f; p.bursts = [new ParticleBurst { count = 1 }]; });
        falling.Simulate(0.001f);
        falling.Simulate(1f);
        // The range fits a step that adds gravity to the speed before moving: one 1 s step gives
        // about -9.81, where the exact ½gt² would give -4.9. Splitting the step would change the
        // result; two halves give about -7.4.
        Assert.InRange(falling.RenderMesh!.Vertices[0].Y, -10.5f, -9f);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_object_moves_and_local_ones_move_with_it()
    {
        var local = NewSystem(p => { p.startSpeed = 0f; p.startLifetime = 5f; p.bursts = [new ParticleBurst { count = 1 }]; p.shape.radius = 0; });
        var world = NewSystem(p => { p.simulationSpace = ParticleSimulationSpace.World; p.startSpeed = 0f; p.startLifetime = 5f; p.bursts = [new ParticleBurst { count = 1 }]; p.shape.radius = 0; });
        local.Simulate(0.01f);
        world.Simulate(0.01f);
        // The objects move after the particles are born and no step follows, so the local particle
        // can only reach x = 5 through RenderMatrix. Radius 0 puts both births at x = 0.
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        Vector3 WorldOf(ParticleSystem ps) => Vector3.Transform(ps.RenderMesh!.Vertices[0], ps.RenderMatrix);
        Assert.Equal(5f, WorldOf(local).X, 3);
        Assert.Equal(0f, WorldOf(world).X, 3);
    }

    [Fact]
    public void Colour_and_size_follow_their_keys_over_lifetime()
    {
        var ps = NewSystem(p =>
        {
            p.startSpeed = 0f;
            p.startSize = 2f;
            p.startLifetime = 1f;
            p.startColor = new Color(1, 0.5f, 1, 1);
            p.colorOverLifetime = [Color.White, new Color(1, 1, 1, 0)];
            p.sizeOverLifetime = [1f, 0f];
            p.bursts = [new ParticleBurst { count = 1 }];
        });
        ps.Simulate(0.001f);
        ps.Simulate(0.499f);
        var mesh = ps.RenderMesh!;
        // At half its life the particle has alpha 1 × 0.5. Green is 0.5 because the start colour
        // is multiplied by the key colour, which keeps green at 1.
        Assert.Equal(0.5f, mesh.Colors[0].a, 2);
        Assert.Equal(0.5f, mesh.Colors[0].g, 2);
        // Half of the start size remains: corners 0.5 from the centre on each axis.
        Assert.Equal(new Vector2(-0.5f, -0.5f), new Vector2(mesh.GetUvs(1)[0].X, mesh.GetUvs(1)[0].Y), new Vector2Comparer(0.01f));
        // One quad is drawn as two triangles, so at least six indices must be present.
        Assert.Equal(6, mesh.GetIndices(0).Take(6).Count());
    }

    [Fact]
    public void A_cloned_system_starts_with_its_own_particles()
    {
        var ps = NewSystem(p => { p.rateOverTime = 30; p.startLifetime = 10f; });
        ps.Simulate(0.5f);
        // The source holds 15 living particles at this point. The copy must take over the settings
        // but not those particles, and it plays because it is enabled as a new system.
        var copy = SceneObjectCloner.Clone(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(30f, copy.rateOverTime);
        Assert.Equal(0, copy.ParticleCount);
        Assert.True(copy.IsPlaying);
    }

    [Fact]
    public void A_copy_made_ahead_brings_its_buffers_and_its_first_play_allocates_nothing()
    {
        // A pooled effect: its template never plays by itself, copies are made behind a loading screen and
        // parked, and one is played in a fight.
        var template = NewSystem(p => { p.playOnAwake = false; p.maxParticles = 64; p.rateOverTime = 100; });
        var parked = SceneObjectCloner.Clone(template.SceneObject);
        parked.SetActive(false);
        var copy = parked.GetComponent<ParticleSystem>()!;
        var warm = SceneObjectCloner.Clone(template.SceneObject).GetComponent<ParticleSystem>()!;
        // Playing another copy first spends one-time costs such as JIT compilation outside the
        // measurement. Activating the parked copy also comes before the first reading, so only
        // Play is measured.
        warm.Play();
        parked.SetActive(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        copy.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        copy.Simulate(0.1f);
        Assert.Equal(10, copy.ParticleCount);
    }

    [Fact]
    public void A_steady_system_allocates_nothing_per_frame()
    {
        var ps = NewSystem(p => { p.rateOverTime = 200; p.startLifetime = 0.2f; p.colorOverLifetime = [Color.White, Color.Clear]; });
        // 0.5 s is longer than the 0.2 s lifetime, so the count has levelled off at about 200 ×
        // 0.2 = 40 before measuring. Births and deaths go on during the measured rounds.
        for (var i = 0; i < 30; i++) ps.Simulate(1f / 60f);
        // A per-frame allocation shows in every round; the runtime's own one-off work (tiering) in one at most.
        var least = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++) ps.Simulate(1f / 60f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance is not transitive, so no finer hash could agree with Equals
        /// for all pairs. A constant keeps the two consistent.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
