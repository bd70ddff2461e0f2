using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A crowd of one model with materials that draw alike is drawn in a few instanced draws, each unit with its own
/// place and pose: the picture must be the one the units make drawn one by one. Here every figure (a skinned
/// body posed by its own bones, some of its vertices between two bones) and its weapon (a plain mesh) is shot
/// alone, which draws it by itself, and the crowd shot together must show each of them exactly as alone.
/// </summary>
public sealed class InstancedDrawingWindowTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    private static readonly Color Camp = new(1f, 0.78f, 0.75f);

    [Fact]
    public void A_crowd_drawn_instanced_looks_as_its_units_drawn_one_by_one()
    {
        using var launch = new WindowLaunch("instanced drawing test");
        LookFrom(new Vector3(0, 16, -16), new Vector3(0, 0, 1));

        var body = BodyMesh();
        var weapon = MeshShapes.Box(new Vector3(0.15f, 1.2f, 0.15f));
        var units = new List<SceneObject>();
        // Sixteen renderers: the opaque ones take two instanced draws, the transparent ones as many as their bodies
        // and weapons alternate from back to front. Two ranks: opaque figures behind, half-transparent ones in front (drawn blended, back to front).
        for (var i = 0; i < 8; i++)
        {
            var transparent = i >= 5;
            var at = transparent ? new Vector3(-4.5f + (i - 5) * 4.5f, 0, -3) : new Vector3(-6 + i * 3, 0, 4);
            units.Add(Unit($"unit {i}", body, weapon, at, yaw: i * 40, bend: -60 + i * 18, transparent));
        }

        for (var i = 0; i < 2; i++) launch.Runtime.Step(1f / 60f);
        var crowd = launch.Shot("crowd.png");
        var drawCalls = launch.Window.DrawCalls;
        Assert.True(drawCalls <= 2 + 6, $"the crowd took {drawCalls} draw calls");

        var alone = ShotsAlone(launch, units, _ => 2);

        AssertShownAsAlone(crowd, alone, 8 * 400);
    }

    /// <summary>
    /// Units whose materials differ only by their fade and hit flash (a battle's dead units each stay at the alpha
    /// their fade ended on) are still drawn together, each with its own: the opaque bodies, some flashing, skinned
    /// together and drawn by one draw for each flash (two), their weapons in one draw, the see-through bodies (following
    /// one another back to front, each its own alpha) one draw each; each must show exactly as drawn alone.
    /// </summary>
    [Fact]
    public void Units_of_their_own_alpha_and_hit_flash_drawn_instanced_look_as_drawn_one_by_one()
    {
        using var launch = new WindowLaunch("instanced fade test");
        LookFrom(new Vector3(0, 16, -16), new Vector3(0, 0, 1));
        var body = BodyMesh();
        var weapon = MeshShapes.Box(new Vector3(0.15f, 1.2f, 0.15f));
        var alphas = new[] { 0.9f, 0.55f, 0.3f, 0.0101f };
        var units = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
            units.Add(Unit($"unit {i}", body, weapon, new Vector3(-6 + i * 3, 0, 4), yaw: i * 40, bend: -60 + i * 18, transparent: false, hit: i % 2 == 1));
        for (var i = 0; i < alphas.Length; i++)
            units.Add(Unit($"faded unit {i}", body, null, new Vector3(-4.5f + i * 3, 0, -3), yaw: i * 50, bend: -40 + i * 25, transparent: true, alpha: alphas[i], hit: i == 1));

        for (var i = 0; i < 2; i++) launch.Runtime.Step(1f / 60f);
        var crowd = launch.Shot("crowd.png");
        Assert.Equal(2 + 1 + 4, launch.Window.DrawCalls);

        // The opaque units draw a body and a weapon, the faded ones their body alone.
        var alone = ShotsAlone(launch, units, unit => unit.Name.StartsWith("faded", StringComparison.Ordinal) ? 1 : 2);
        AssertShownAsAlone(crowd, alone, 7 * 400);
    }

    /// <summary>
    /// Meshes of the plain unlit shader that share a mesh and a material (a volley's arrows) are drawn in one
    /// instanced draw: each must show exactly as drawn alone.
    /// </summary>
    [Fact]
    public void Unlit_meshes_of_one_material_drawn_instanced_look_as_drawn_one_by_one()
    {
        using var launch = new WindowLaunch("instanced unlit test");
        LookFrom(new Vector3(0, 16, -16), new Vector3(0, 0, 1));
        var checker = new Texture2D(2, 2, "checker");
        checker.Fill(Color.White);
        checker.SetPixel(1, 0, new Color(1f, 0.5f, 0.2f));
        checker.SetPixel(0, 1, new Color(0.3f, 0.9f, 0.4f));
        var material = new Material(Material.UnlitShader) { MainTexture = checker, Color = new Color(0.9f, 0.8f, 1f) };
        var arrow = MeshShapes.Box(new Vector3(0.4f, 0.4f, 3f));
        var arrows = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var shaft = new SceneObject($"arrow {i}");
            shaft.Transform.Position = new Vector3(-7.5f + i * 3, 1, (i % 2) * 3);
            shaft.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.5f, 0.3f * i, 0);
            var renderer = shaft.AddComponent<MeshRenderer>();
            renderer.Mesh = arrow;
            renderer.SharedMaterial = material;
            arrows.Add(shaft);
        }

        for (var i = 0; i < 2; i++) launch.Runtime.Step(1f / 60f);
        var volley = launch.Shot("volley.png");
        Assert.Equal(1, launch.Window.DrawCalls);

        var alone = ShotsAlone(launch, arrows, _ => 1);
        AssertShownAsAlone(volley, alone, 6 * 300);
    }

    /// <summary>A shot of each object with the others hidden, each drawn in the draw calls given for it.</summary>
    private static List<ImageResult> ShotsAlone(WindowLaunch launch, List<SceneObject> objects, Func<SceneObject, int> drawCalls)
    {
        var alone = new List<ImageResult>();
        foreach (var shown in objects)
        {
            foreach (var other in objects) other.SetActive(ReferenceEquals(other, shown));
            launch.Runtime.Step(1f / 60f);
            alone.Add(launch.Shot($"{shown.Name}.png"));
            Assert.Equal(drawCalls(shown), launch.Window.DrawCalls);
        }
        return alone;
    }

    /// <summary>Each pixel of the shot together is the one pixel some shot alone changed (none overlap), or the background.</summary>
    private static void AssertShownAsAlone(ImageResult together, List<ImageResult> alone, int leastCovered)
    {
        var background = Bytes(Background);
        var covered = 0;
        var wrong = new List<string>();
        for (var p = 0; p < together.Width * together.Height; p++)
        {
            var expected = background;
            for (var u = 0; u < alone.Count; u++)
            {
                var pixel = At(alone[u], p);
                if (pixel == background) continue;
                Assert.True(expected == background, $"the shots alone overlap on the screen at pixel {p}");
                expected = pixel;
            }
            if (expected != background) covered++;
            var got = At(together, p);
            if (got != expected && wrong.Count < 5) wrong.Add($"pixel ({p % together.Width}, {p / together.Width}): {got} drawn together, {expected} alone");
        }
        Assert.True(covered > leastCovered, $"what was drawn covers only {covered} pixels");
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    /// <summary>
    /// A mesh whose every vertex follows one bone with its whole weight is drawn with the one-bone program: the
    /// figure must stand exactly as the same figure drawn with the weighted sum (its mesh given one more vertex,
    /// on no triangle, between two bones), alone and in a crowd.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_mesh_on_whole_bones_is_moved_as_by_the_weighted_sum(int count)
    {
        using var launch = new WindowLaunch("rigid skinning test");
        LookFrom(new Vector3(0, 6, -12), new Vector3(0, 1, 0));
        var rigid = BodyMesh(wholeBones: true);
        var weighted = BodyMesh(wholeBones: true);
        var vertices = weighted.Vertices.Append(new Vector3(0, 9, 9)).ToArray();
        weighted.Vertices = vertices;
        weighted.Normals = weighted.Normals.Append(Vector3.UnitY).ToArray();
        weighted.SetUvs(0, weighted.GetUvs(0).Append(default).ToArray());
        weighted.BoneIndices = weighted.BoneIndices.Append(new Vector4(0, 1, 0, 0)).ToArray();
        weighted.BoneWeights = weighted.BoneWeights.Append(new Vector4(0.5f, 0.5f, 0, 0)).ToArray();

        var shots = new List<ImageResult>();
        foreach (var mesh in new[] { rigid, weighted })
        {
            var units = Enumerable.Range(0, count)
                .Select(i => Unit($"unit {i}", mesh, MeshShapes.Box(Vector3.One * 0.2f), new Vector3(-3 + i * 3, 0, 0), yaw: 30 + i * 50, bend: -50 + i * 30, transparent: false))
                .ToList();
            for (var i = 0; i < 2; i++) launch.Runtime.Step(1f / 60f);
            shots.Add(launch.Shot($"{mesh.Name}.png"));
            foreach (var unit in units) SceneObject.DestroyImmediate(unit);
        }
        var background = Bytes(Background);
        var covered = 0;
        for (var p = 0; p < shots[0].Width * shots[0].Height; p++)
        {
            var expected = At(shots[1], p);
            if (expected != background) covered++;
            Assert.True(At(shots[0], p) == expected, $"pixel ({p % shots[0].Width}, {p / shots[0].Width}): {At(shots[0], p)} on whole bones, {expected} by the weighted sum");
        }
        Assert.True(covered > count * 400, $"the figures cover only {covered} pixels");
    }

    private static void LookFrom(Vector3 position, Vector3 target)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.Transform.Position = position;
        camera.Transform.LookAt(target, Vector3.UnitY);
    }

    private static (byte, byte, byte) Bytes(Color c) => c.ToBytes() is var (r, g, b, _) ? (r, g, b) : default;

    private static (byte, byte, byte) At(ImageResult image, int p) => (image.Data[p * 3], image.Data[p * 3 + 1], image.Data[p * 3 + 2]);

    /// <summary>
    /// A figure: its body a box two high skinned to two bones (the hips at its foot, the chest one up), the upper
    /// half following the chest, the middle vertices half each, bent forward by <paramref name="bend"/> degrees;
    /// its weapon (if any) a plain mesh beside it. Each unit has its own materials, of equal values unless its fade
    /// (see-through, 0.5 unless given) or hit flash say otherwise.
    /// </summary>
    private static SceneObject Unit(string name, Mesh body, Mesh? weapon, Vector3 at, float yaw, float bend, bool transparent,
        float alpha = 0.5f, bool hit = false)
    {
        var unit = new SceneObject(name);
        unit.Transform.Position = at;
        unit.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0);
        var hips = new SceneObject("hips");
        hips.SetParent(unit, false);
        var chest = new SceneObject("chest");
        chest.SetParent(hips, false);
        chest.Transform.LocalPosition = new Vector3(0, 1, 0);
        chest.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, bend * MathF.PI / 180);

        var skin = new SceneObject("body");
        skin.SetParent(unit, false);
        var renderer = skin.AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = body;
        renderer.Bones = [hips.Transform, chest.Transform];
        renderer.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
        renderer.SharedMaterial = UnitMaterial(transparent, alpha, hit);
        if (weapon is null) return unit;

        var held = new SceneObject("weapon");
        held.SetParent(unit, false);
        held.Transform.LocalPosition = new Vector3(0.8f, 1, 0);
        held.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var weaponRenderer = held.AddComponent<MeshRenderer>();
        weaponRenderer.Mesh = weapon;
        weaponRenderer.SharedMaterial = UnitMaterial(transparent, alpha, hit);
        return unit;
    }

    private static Material UnitMaterial(bool transparent, float alpha, bool hit)
    {
        var material = new Material(transparent ? ShaderNames.UnitTransparent : ShaderNames.Unit)
        {
            RenderQueue = transparent ? RenderQueue.Transparent : RenderQueue.Geometry,
        };
        material.SetColor("_CampColor", Camp);
        material.SetFloat("_LuminosityAmount", 1);
        if (transparent) material.SetFloat("_Alpha", alpha);
        if (!hit) return material;
        material.EnableKeyword("GET_HIT");
        material.SetFloat("_BeHitRange", 0.16f);
        material.SetFloat("_BeHitStrength", 0.17f);
        return material;
    }

    /// <param name="wholeBones">Every vertex on one bone: the upper half on the chest alone; else its top between the two.</param>
    private static Mesh BodyMesh(bool wholeBones = false)
    {
        var mesh = MeshShapes.Box(new Vector3(0.8f, 2, 0.5f));
        var vertices = mesh.Vertices;
        var indices = new Vector4[vertices.Length];
        var weights = new Vector4[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            // The box stands on its foot: the top follows the chest, the bottom the hips.
            vertices[i] += new Vector3(0, 1, 0);
            indices[i] = new Vector4(0, 1, 0, 0);
            if (wholeBones)
            {
                indices[i] = new Vector4(vertices[i].Y > 1 ? 1 : 0, 0, 0, 0);
                weights[i] = new Vector4(1, 0, 0, 0);
            }
            else weights[i] = vertices[i].Y > 1.5f ? new Vector4(0.25f, 0.75f, 0, 0) : new Vector4(1, 0, 0, 0);
        }
        mesh.Vertices = vertices;
        mesh.BoneIndices = indices;
        mesh.BoneWeights = weights;
        return mesh;
    }
}
