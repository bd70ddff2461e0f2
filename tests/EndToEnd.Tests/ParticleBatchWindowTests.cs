using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Particle systems that follow one another in the drawing order with one texture, tint and blend are drawn in
/// one draw: the picture must be the one they make drawn one by one. The same held systems are shot once sharing
/// their materials and once each with a material and texture of its own of the same values and pixels, which
/// draws each alone; the two pictures must match pixel for pixel.
/// </summary>
public sealed class ParticleBatchWindowTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    [Fact]
    public void Systems_drawn_in_one_draw_look_as_drawn_one_by_one()
    {
        using var launch = new WindowLaunch("particle batch test");
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 2, -10);
        camera.Transform.LookAt(new Vector3(0, 1, 0), Vector3.UnitY);

        var sparks = SparkMaterial(additive: true);
        var smoke = SparkMaterial(additive: false);
        var systems = new List<ParticleSystem>();
        // Sparks and smoke, overlapping, at several distances: blended ones drawn back to front.
        for (var i = 0; i < 8; i++)
            systems.Add(Burst($"burst {i}", new Vector3(-3 + i * 0.9f, 1 + (i % 3) * 0.6f, i * 0.7f), i % 4 != 3 ? sparks : smoke, seed: 11 + i));
        var shots = new List<ImageResult>();
        var drawCalls = new List<int>();
        for (var pass = 0; pass < 2; pass++)
        {
            // The second time each system has a material of its own, so that each is drawn alone.
            if (pass == 1)
                foreach (var system in systems)
                    system.material = system.SharedMaterial = SparkMaterial(system.SharedMaterial!.ShaderName.Contains("Additive"));
            for (var i = 0; i < 2; i++) launch.Runtime.Step(1f / 60f);
            shots.Add(launch.Shot(pass == 0 ? "together.png" : "one by one.png"));
            drawCalls.Add(launch.Window.DrawCalls);
        }

        WindowPixels.AssertSamePicture(shots[0], shots[1], Background, 2000);
        Assert.True(drawCalls[1] >= 8, $"the systems one by one took {drawCalls[1]} draw calls");
        Assert.True(drawCalls[0] <= 6, $"the systems together took {drawCalls[0]} draw calls");
    }

    private static ParticleSystem Burst(string name, Vector3 at, Material material, int seed)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var system = obj.AddComponent<ParticleSystem>();
        system.simulationSpace = ParticleSimulationSpace.World;
        system.randomSeed = seed;
        system.looping = false;
        system.duration = 1;
        system.rateOverTime = 0;
        system.bursts = [new ParticleBurst { time = 0, count = 30 }];
        system.startLifetime = 2f;
        system.startSpeed = 1.5f;
        system.startSize = 0.5f;
        system.startColor = new Color(1f, 0.8f, 0.5f, 0.8f);
        system.material = material;
        system.SharedMaterial = material;
        // Simulated here and then held, so that both shots show the same particles whatever the frames' clock.
        system.playOnAwake = false;
        system.Play();
        system.Simulate(0.2f);
        system.Pause();
        return system;
    }

    /// <summary>A soft round spot in a texture of its own (each call makes another texture of the same pixels).</summary>
    private static Material SparkMaterial(bool additive)
    {
        var texture = new Texture2D(16, 16, "spark");
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8, 8)) / 8f;
                var a = Math.Clamp(1f - d, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f - d * 0.5f, 0.6f, a));
            }
        texture.Apply();
        var material = new Material(additive ? "Particles/Additive" : "Particles/Alpha Blended", "spark")
        {
            RenderQueue = RenderQueue.Transparent,
            MainTexture = texture,
        };
        return material;
    }
}
