using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Small see-through meshes, each its own (damage numbers: a few glyph quads each), whose materials draw alike
/// are merged into one draw while they follow one another: the picture must be the one they make drawn one by
/// one. The same numbers, overlapping so that their blending order shows, are shot once sharing their material
/// and once each with a material and texture of its own of the same values and pixels, which draws each alone.
/// </summary>
public sealed class MergedMeshWindowTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    [Fact]
    public void Numbers_merged_into_one_draw_look_as_drawn_one_by_one()
    {
        using var launch = new WindowLaunch("merged numbers test");
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.Transform.LookAt(new Vector3(0, 1, 0), Vector3.UnitY);

        var shared = NumberMaterial();
        var numbers = new List<MeshRenderer>();
        for (var i = 0; i < 7; i++)
        {
            var number = new SceneObject($"number {i}");
            number.Transform.Position = new Vector3(-3 + i * 0.9f, (i % 3) * 0.5f, i * 0.4f);
            number.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f * (i - 3));
            var renderer = number.AddComponent<MeshRenderer>();
            renderer.Mesh = Glyphs(1 + i % 3, i);
            renderer.SharedMaterial = shared;
            numbers.Add(renderer);
        }

        var shots = new List<ImageResult>();
        var drawCalls = new List<int>();
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
                foreach (var number in numbers)
                    number.SharedMaterial = NumberMaterial();
            for (var i = 0; i < 2; i++) launch.Runtime.Step(1f / 60f);
            shots.Add(launch.Shot(pass == 0 ? "together.png" : "one by one.png"));
            drawCalls.Add(launch.Window.DrawCalls);
        }

        WindowPixels.AssertSamePicture(shots[0], shots[1], Background, 7 * 500);
        Assert.Equal([1, 7], drawCalls);
    }

    /// <summary>The see-through text material, with a texture of its own (same pixels each time): half-clear cells beside full ones.</summary>
    private static Material NumberMaterial()
    {
        var atlas = new Texture2D(4, 4, "digits");
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                atlas.SetPixel(x, y, new Color(0.3f + 0.2f * x, 1f - 0.2f * y, 0.5f, (x + y) % 2 == 0 ? 1f : 0.45f));
        return new Material(Material.UnlitTransparentShader) { MainTexture = atlas, RenderQueue = RenderQueue.Transparent };
    }

    /// <summary><paramref name="count"/> glyph quads side by side, each cut from its own cell of the atlas, coloured from bottom to top.</summary>
    private static Mesh Glyphs(int count, int first)
    {
        var vertices = new Vector3[count * 4];
        var uvs = new Vector2[count * 4];
        var colors = new Color[count * 4];
        var triangles = new int[count * 6];
        for (var k = 0; k < count; k++)
        {
            var v = k * 4;
            float x0 = k * 0.8f, x1 = x0 + 0.8f;
            vertices[v] = new Vector3(x0, 0, 0);
            vertices[v + 1] = new Vector3(x0, 1.2f, 0);
            vertices[v + 2] = new Vector3(x1, 1.2f, 0);
            vertices[v + 3] = new Vector3(x1, 0, 0);
            float c = (first + k) % 4 / 4f, r = (first + 2 * k) % 4 / 4f;
            uvs[v] = new Vector2(c, r);
            uvs[v + 1] = new Vector2(c, r + 0.25f);
            uvs[v + 2] = new Vector2(c + 0.25f, r + 0.25f);
            uvs[v + 3] = new Vector2(c + 0.25f, r);
            colors[v] = colors[v + 3] = new Color(1f, 0.6f, 0.6f, 1f);
            colors[v + 1] = colors[v + 2] = new Color(1f, 1f, 0.8f, 0.9f);
            var t = k * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
        }
        var mesh = new Mesh($"glyphs {first}") { Vertices = vertices, Colors = colors, Triangles = triangles };
        mesh.SetUvs(0, uvs);
        return mesh;
    }
}
