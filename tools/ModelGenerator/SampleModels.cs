using System.Numerics;

namespace ModelGenerator;

/// <summary>
/// The sample package's models: a rigged figure in the colours of each team (with every clip name the unit
/// view plays), a sword, an arrow, a crate and the battle ground. The figure's right hand is the bone "hand_r", where weapons go.
/// </summary>
public static class SampleModels
{
    /// <summary>The clips of the figures: name, length in seconds, and whether it loops.</summary>
    public static readonly (string Name, float Length, bool Loop)[] FigureClips =
    [
        ("standbattle", 1.2f, true), ("standidle", 2f, true), ("run", 0.6f, true), ("walk", 1f, true),
        ("attack", 0.6f, false), ("attack1", 0.7f, false), ("skill", 0.8f, false), ("skill1", 0.9f, false),
        ("knockbackstart", 0.2f, false), ("knockback", 0.5f, true), ("knockbackend", 0.3f, false),
        ("reverse", 0.5f, false), ("blackout", 1f, true), ("cheer", 1f, true), ("death", 1f, false),
        ("talk", 1f, true), ("gethit", 0.3f, false), ("burn", 0.8f, true),
    ];

    /// <summary>Every sample model by file name.</summary>
    public static IEnumerable<ModelSpec> All()
    {
        yield return Figure("hero_red", 0xD8473AFFu, 0x6E2A22FFu);
        yield return Figure("hero_blue", 0x3A6ED8FFu, 0x23325EFFu);
        yield return Sword();
        yield return Arrow();
        yield return Crate();
        yield return Ground();
    }

    /// <summary>How far the battle's view looks down, in degrees, and how much flatter its opening sweep starts.</summary>
    public const float ViewPitch = 55;
    public const float IntroTilt = 18;

    /// <summary>
    /// The battle camera's shots, clips of the camera object itself: "rest" (its default, the battle's view
    /// held) and the opening sweeps, from a flatter look down onto the battle's view: "intro" for a wide screen,
    /// whose view looks along +Z with the teams left and right, and "intro_tall" for a tall one, whose view looks
    /// along +X with the red team below and the blue one above.
    /// </summary>
    public static ModelSpec CameraShots()
    {
        var s = new ModelSpec("camera_shots") { Holder = true };
        var wide = new Vector3(ViewPitch, 0, 0);
        s.Clips.Add(new ClipSpec("rest", 0.1f, false).Rotate(-1, 0, wide).Rotate(-1, 0.1f, wide));
        foreach (var (name, view) in new[] { ("intro", wide), ("intro_tall", new Vector3(ViewPitch, 90, 0)) })
        {
            s.Clips.Add(new ClipSpec(name, 2f, false).Rotate(-1, 0, view - new Vector3(IntroTilt, 0, 0))
                .Rotate(-1, 1f, view - new Vector3(IntroTilt / 3, 0, 0)).Rotate(-1, 2f, view));
        }
        return s;
    }

    public static ModelSpec Figure(string name, uint main, uint dark)
    {
        var s = new ModelSpec(name) { Shader = "xv/catoonrole" };
        s.Cells.AddRange([main, dark, 0xF0C8A0FFu, 0x303030FFu]);
        const int Main = 0, Dark = 1, Skin = 2, Boots = 3;
        var root = s.Bone("root", null, Vector3.Zero);
        var hips = s.Bone("hips", "root", new Vector3(0, 0.95f, 0));
        var spine = s.Bone("spine", "hips", new Vector3(0, 0.2f, 0));
        var chest = s.Bone("chest", "spine", new Vector3(0, 0.25f, 0));
        var head = s.Bone("head", "chest", new Vector3(0, 0.22f, 0));
        var armL = s.Bone("upperarm_l", "chest", new Vector3(-0.3f, 0.12f, 0));
        var foreL = s.Bone("forearm_l", "upperarm_l", new Vector3(0, -0.3f, 0));
        var handL = s.Bone("hand_l", "forearm_l", new Vector3(0, -0.27f, 0));
        var armR = s.Bone("upperarm_r", "chest", new Vector3(0.3f, 0.12f, 0));
        var foreR = s.Bone("forearm_r", "upperarm_r", new Vector3(0, -0.3f, 0));
        var handR = s.Bone("hand_r", "forearm_r", new Vector3(0, -0.27f, 0));
        var thighL = s.Bone("thigh_l", "hips", new Vector3(-0.13f, -0.05f, 0));
        var shinL = s.Bone("shin_l", "thigh_l", new Vector3(0, -0.42f, 0));
        var thighR = s.Bone("thigh_r", "hips", new Vector3(0.13f, -0.05f, 0));
        var shinR = s.Bone("shin_r", "thigh_r", new Vector3(0, -0.42f, 0));
        _ = root;

        void Box(int bone, Vector3 offset, Vector3 size, int cell) => s.Boxes.Add(new BoxSpec(bone, s.BindPosition(bone) + offset, size, cell));
        Box(hips, new Vector3(0, 0, 0), new Vector3(0.42f, 0.22f, 0.26f), Dark);
        Box(spine, new Vector3(0, 0.12f, 0), new Vector3(0.46f, 0.26f, 0.28f), Main);
        Box(chest, new Vector3(0, 0.05f, 0), new Vector3(0.54f, 0.24f, 0.3f), Main);
        Box(head, new Vector3(0, 0.14f, 0), new Vector3(0.26f, 0.28f, 0.26f), Skin);
        Box(head, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.06f, 0.3f), Dark);
        foreach (var (arm, fore, hand) in new[] { (armL, foreL, handL), (armR, foreR, handR) })
        {
            Box(arm, new Vector3(0, -0.15f, 0), new Vector3(0.14f, 0.3f, 0.14f), Main);
            Box(fore, new Vector3(0, -0.13f, 0), new Vector3(0.12f, 0.27f, 0.12f), Skin);
            Box(hand, new Vector3(0, -0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), Skin);
        }
        foreach (var (thigh, shin) in new[] { (thighL, shinL), (thighR, shinR) })
        {
            Box(thigh, new Vector3(0, -0.21f, 0), new Vector3(0.18f, 0.42f, 0.18f), Dark);
            Box(shin, new Vector3(0, -0.2f, 0.02f), new Vector3(0.15f, 0.4f, 0.16f), Dark);
            Box(shin, new Vector3(0, -0.43f, 0.06f), new Vector3(0.16f, 0.08f, 0.26f), Boots);
        }

        foreach (var (clipName, length, loop) in FigureClips)
        {
            var clip = new ClipSpec(clipName, length, loop);
            var half = length / 2;
            switch (clipName)
            {
                case "run":
                case "walk":
                {
                    var swing = clipName == "run" ? 45f : 25f;
                    Swing(clip, thighL, thighR, length, swing);
                    Swing(clip, armR, armL, length, swing * 0.8f);
                    clip.Rotate(shinL, 0, new Vector3(0, 0, 0)).Rotate(shinL, half, new Vector3(swing, 0, 0)).Rotate(shinL, length, Vector3.Zero);
                    clip.Rotate(shinR, 0, new Vector3(swing, 0, 0)).Rotate(shinR, half, Vector3.Zero).Rotate(shinR, length, new Vector3(swing, 0, 0));
                    clip.Move(hips, 0, new Vector3(0, 0.95f, 0)).Move(hips, length / 4, new Vector3(0, 1f, 0))
                        .Move(hips, half, new Vector3(0, 0.95f, 0)).Move(hips, length * 0.75f, new Vector3(0, 1f, 0)).Move(hips, length, new Vector3(0, 0.95f, 0));
                    if (clipName == "run") clip.Rotate(spine, 0, new Vector3(12, 0, 0)).Rotate(spine, length, new Vector3(12, 0, 0));
                    break;
                }
                case "attack":
                case "attack1":
                case "skill":
                case "skill1":
                    clip.Rotate(armR, 0, Vector3.Zero).Rotate(armR, length * 0.35f, new Vector3(-150, 0, 0))
                        .Rotate(armR, length * 0.65f, new Vector3(-40, 0, 0)).Rotate(armR, length, Vector3.Zero);
                    clip.Rotate(chest, 0, Vector3.Zero).Rotate(chest, length * 0.5f, new Vector3(0, clipName.StartsWith("skill") ? 40 : 20, 0)).Rotate(chest, length, Vector3.Zero);
                    break;
                case "gethit":
                case "knockbackstart":
                case "knockback":
                case "knockbackend":
                case "reverse":
                    clip.Rotate(spine, 0, Vector3.Zero).Rotate(spine, half, new Vector3(-25, 0, 0)).Rotate(spine, length, Vector3.Zero);
                    break;
                case "death":
                    clip.Rotate(hips, 0, Vector3.Zero).Rotate(hips, length * 0.7f, new Vector3(-85, 0, 0)).Rotate(hips, length, new Vector3(-90, 0, 0));
                    clip.Move(hips, 0, new Vector3(0, 0.95f, 0)).Move(hips, length * 0.7f, new Vector3(0, 0.35f, -0.3f)).Move(hips, length, new Vector3(0, 0.2f, -0.4f));
                    break;
                case "cheer":
                    clip.Rotate(armL, 0, new Vector3(0, 0, -160)).Rotate(armL, half, new Vector3(0, 0, -140)).Rotate(armL, length, new Vector3(0, 0, -160));
                    clip.Rotate(armR, 0, new Vector3(0, 0, 160)).Rotate(armR, half, new Vector3(0, 0, 140)).Rotate(armR, length, new Vector3(0, 0, 160));
                    break;
                default:
                    // Standing, talking, burning, dazed: a breath of the chest and a slight sway of the arms.
                    clip.Rotate(chest, 0, Vector3.Zero).Rotate(chest, half, new Vector3(4, 0, 0)).Rotate(chest, length, Vector3.Zero);
                    clip.Rotate(armL, 0, new Vector3(0, 0, -8)).Rotate(armL, half, new Vector3(0, 0, -12)).Rotate(armL, length, new Vector3(0, 0, -8));
                    clip.Rotate(armR, 0, new Vector3(0, 0, 8)).Rotate(armR, half, new Vector3(0, 0, 12)).Rotate(armR, length, new Vector3(0, 0, 8));
                    break;
            }
            // Every clip poses every bone, as exported clips do: a bone a clip leaves alone would keep the pose of
            // the clip before it (a figure back from the pool after its death clip would run lying down).
            for (var bone = 0; bone < s.Bones.Count; bone++)
                if (!clip.Rotations.ContainsKey(bone)) clip.Rotate(bone, 0, Vector3.Zero);
            if (!clip.Positions.ContainsKey(hips)) clip.Move(hips, 0, s.Bones[hips].LocalPosition);
            s.Clips.Add(clip);
        }
        return s;
    }

    private static void Swing(ClipSpec clip, int a, int b, float length, float degrees)
    {
        clip.Rotate(a, 0, new Vector3(degrees, 0, 0)).Rotate(a, length / 2, new Vector3(-degrees, 0, 0)).Rotate(a, length, new Vector3(degrees, 0, 0));
        clip.Rotate(b, 0, new Vector3(-degrees, 0, 0)).Rotate(b, length / 2, new Vector3(degrees, 0, 0)).Rotate(b, length, new Vector3(-degrees, 0, 0));
    }

    public static ModelSpec Sword()
    {
        var s = new ModelSpec("sword") { Shader = "xv/catoonrole" };
        s.Cells.AddRange([0xC8CDD2FFu, 0x6B4A2BFFu, 0xE0B040FFu]);
        s.Boxes.Add(new BoxSpec(-1, new Vector3(0, 0, 0.45f), new Vector3(0.06f, 0.02f, 0.8f), 0));
        s.Boxes.Add(new BoxSpec(-1, new Vector3(0, 0, 0.04f), new Vector3(0.22f, 0.05f, 0.05f), 2));
        s.Boxes.Add(new BoxSpec(-1, new Vector3(0, 0, -0.06f), new Vector3(0.05f, 0.05f, 0.16f), 1));
        return s;
    }

    public static ModelSpec Arrow()
    {
        var s = new ModelSpec("arrow");
        s.Cells.AddRange([0xFFE040FFu, 0xFFFFFFFFu]);
        s.Boxes.Add(new BoxSpec(-1, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.9f), 0));
        s.Boxes.Add(new BoxSpec(-1, new Vector3(0, 0, 0.5f), new Vector3(0.22f, 0.22f, 0.14f), 1));
        return s;
    }

    /// <summary>The frozen look: pale blue with lighter streaks, 32 x 32 pixels, as PNG.</summary>
    public static byte[] IceTexture()
    {
        const int Size = 32;
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var streak = (x + y) % 8 < 2;
                var o = (y * Size + x) * 4;
                rgba[o] = (byte)(streak ? 230 : 150);
                rgba[o + 1] = (byte)(streak ? 245 : 200);
                rgba[o + 2] = 255;
                rgba[o + 3] = 255;
            }
        return PngWriter.Encode(Size, Size, rgba);
    }

    public static ModelSpec Crate()
    {
        var s = new ModelSpec("crate");
        s.Cells.AddRange([0x9A6A3AFFu]);
        s.Boxes.Add(new BoxSpec(-1, new Vector3(0, 0.5f, 0), Vector3.One, 0));
        return s;
    }

    /// <summary>
    /// The sample battle's ground: 32 × 32 metres of tiles in two greens (4 m each, top at y 0), so the
    /// camera's movement shows against it, with baked light (<see cref="LightMapBaker"/>).
    /// </summary>
    /// <summary>
    /// The land around the field, so that the battle's view never looks past the ground: tiles of 8 m out to
    /// 48 m from the middle, then one flat stretch out to 400 m, in the field's greens a little darker (as the
    /// field's light is at its rim). It reads the same light-map slot over its own footprint, so dusk darkens it too.
    /// </summary>
    public static ModelSpec GroundApron()
    {
        var s = new ModelSpec("ground_apron") { LightMapped = true };
        s.Cells.AddRange([0x31532DFFu, 0x3B6236FFu]);
        const float Tile = 8f, Ring = 48f, Far = 400f, Field = 16f, Y = -0.05f, Thick = 0.1f;
        for (var x = -Ring; x < Ring; x += Tile)
            for (var z = -Ring; z < Ring; z += Tile)
            {
                if (x >= -Field && x < Field && z >= -Field && z < Field) continue;
                s.Boxes.Add(new BoxSpec(-1, new Vector3(x + Tile / 2, Y, z + Tile / 2), new Vector3(Tile, Thick, Tile), (int)((x + z) / Tile) & 1));
            }
        const float Mid = (Ring + Far) / 2, Depth = Far - Ring;
        s.Boxes.Add(new BoxSpec(-1, new Vector3(0, Y, Mid), new Vector3(2 * Far, Thick, Depth), 0));
        s.Boxes.Add(new BoxSpec(-1, new Vector3(0, Y, -Mid), new Vector3(2 * Far, Thick, Depth), 0));
        s.Boxes.Add(new BoxSpec(-1, new Vector3(Mid, Y, 0), new Vector3(Depth, Thick, 2 * Ring), 0));
        s.Boxes.Add(new BoxSpec(-1, new Vector3(-Mid, Y, 0), new Vector3(Depth, Thick, 2 * Ring), 0));
        return s;
    }

    public static ModelSpec Ground()
    {
        var s = new ModelSpec("ground") { LightMapped = true };
        s.Cells.AddRange([0x3F6B3AFFu, 0x4C7D45FFu]);
        const int Tiles = 8;
        const float Tile = 4f;
        for (var x = 0; x < Tiles; x++)
            for (var z = 0; z < Tiles; z++)
            {
                var centre = new Vector3((x - Tiles / 2 + 0.5f) * Tile, -0.05f, (z - Tiles / 2 + 0.5f) * Tile);
                s.Boxes.Add(new BoxSpec(-1, centre, new Vector3(Tile, 0.1f, Tile), (x + z) % 2));
            }
        return s;
    }
}
