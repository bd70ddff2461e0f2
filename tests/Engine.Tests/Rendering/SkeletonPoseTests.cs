/*
 * Plays, fades, samples and disturbs skinned units, and after each frame compares their bones and
 * palette with a pose computed independently from the clips' keys. Each case runs through Frame,
 * which advances the runtime and calls Check on the watched units; Script does the same for one
 * frame in which a FrameMeddler carries out a change. Check picks the expected value per bone and
 * channel from the scripted values, then from Driven, then from what was expected last time.
 * Watched carries that memory from frame to frame, so a watched unit must be checked after each
 * frame. A PoseTaker records the pose during the frame, for comparison with the palette.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using ModelGenerator;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// What a posed skeleton must show after every frame, however its pose is kept: each bone's local placement is
/// what its clips give at their states' times and weights (or what a script set since), its world placement is its
/// parents' placements composed, and the renderer's palette is each bone's bind pose taken into its place.
/// </summary>
public sealed class SkeletonPoseTests : IDisposable
{
    /// <summary>
    /// The limit applies to the distance over all four components together, not to each component.
    /// </summary>
    private const float Tolerance = 1e-4f;
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>One unit under watch: what its bones held after the last frame, and the values a script set since.</summary>
    private sealed class Watched
    {
        public Watched(SceneObject unit)
        {
            Unit = unit;
            Body = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
            Player = unit.GetComponent<ClipPlayer>()!;
            // The taker sits on an object of its own, so changes to the unit's hierarchy leave it
            // alone. Its Body must be set before the next frame, because its callback uses it
            // without a null check.
            Taker = new SceneObject("taker").AddComponent<PoseTaker>();
            Taker.Body = Body;
        }

        public SceneObject Unit { get; }
        public SkinnedMeshRenderer Body { get; }
        public ClipPlayer Player { get; }
        public PoseTaker Taker { get; }
        public Dictionary<(Transform, ClipChannel), Vector4> Last { get; } = new();
        public Dictionary<(Transform, ClipChannel), Vector4> Scripted { get; } = new();

        /// <summary>The object each track drives, found by its path the first time its clip plays, as the player binds it.</summary>
        public Dictionary<ClipTrack, SceneObject?> Targets { get; } = new();

        /// <summary>A clip sampled by hand: its pose alone, instead of the playing states'.</summary>
        public (string Clip, float Time)? Sampled { get; set; }

        /// <summary>
        /// Searches the renderer's bone list and not the hierarchy, so a bone is still found after
        /// it has been moved out of the unit. A name that is not in the list throws.
        /// </summary>
        public Transform Bone(string name) => Body.Bones.First(b => b!.SceneObject.Name == name)!;
    }

    /// <summary>A unit as the pools make it: a copy of the model's template, running.</summary>
    private static SceneObject NewUnit(SceneObject template, Vector3 at)
    {
        var unit = SceneObject.Clone(template);
        unit.Transform.LocalPosition = at;
        unit.GetComponent<ClipPlayer>()!.Play("run");
        return unit;
    }

    /// <summary>
    /// Each name must match a label of the switch in the test; one without a branch throws there
    /// instead of passing unchecked.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "a clip played", "a cross-fade", "a clip sampled by hand", "an undriven bone a script turned", "a driven bone a script turned",
        "a bone a script moved and scaled", "a bone reparented", "a top bone made a root", "a bone destroyed", "a bone destroyed at once",
        "a unit cloned while it plays", "a unit moved and turned", "a clip stopped, then a bone turned",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_frame_the_bones_and_the_palette_are_the_pose(string @case)
    {
        var template = SceneObject.CreateDetached("figure");
        new ModelData("hero_red", "glb", GltfWriter.Write(SampleModels.Figure("hero_red", 0xFF0000FFu, 0x800000FFu))).Instantiate(template);
        var units = new List<Watched> { new(NewUnit(template, Vector3.Zero)) };
        // A crowd around the watched one, so that whatever a crowd shares is shared here too.
        for (var i = 0; i < 3; i++) NewUnit(template, new Vector3(i + 1, 0, 0));
        var meddler = new SceneObject("meddler").AddComponent<FrameMeddler>();
        // These frames fill Last and bind the tracks of "run" to their bones before a case
        // interferes. Later lookups then reuse those bindings, even when a bone no longer sits at
        // its old path.
        Frame(units, 4);
        var u = units[0];
        switch (@case)
        {
            case "a clip played":
                Frame(units, 20);
                break;
            case "a cross-fade":
                // While the fade runs, two states carry weight and Driven has to blend them.
                // Fourteen frames must outlast the 0.2 s, after which "run" may no longer play.
                u.Player.CrossFade("attack", 0.2f);
                Frame(units, 14);
                Assert.False(u.Player.IsPlayingClip("run"));
                break;
            case "a clip sampled by hand":
                u.Player.Stop();
                u.Player.SampleClip("walk", 0.37f);
                u.Sampled = ("walk", 0.37f);
                // Checked with no frame in between, so the sampled pose must be in place as soon
                // as SampleClip returns. In the two frames after it no state plays, and the bones
                // must hold that pose.
                Check(u);
                Frame(units, 2);
                break;
            case "an undriven bone a script turned":
                // On a channel that no playing clip drives, the written value must survive the
                // three further frames; Last carries it there once Scripted has been cleared.
                Script(units, meddler, () => Set(u, u.Bone("hips"), ClipChannel.LocalScale, new Vector4(1.2f, 0.9f, 1, 0)));
                Frame(units, 3);
                break;
            case "a driven bone a script turned":
                // The script writes after the clips, so its value wins in that frame. From the
                // next frame on, a track that drives this rotation takes it back.
                Script(units, meddler, () => Set(u, u.Bone("thigh_l"), ClipChannel.LocalRotation, Rotation(0.3f, -0.5f, 0.2f)));
                Frame(units, 3);
                break;
            case "a bone a script moved and scaled":
                Script(units, meddler, () =>
                {
                    Set(u, u.Bone("forearm_l"), ClipChannel.LocalPosition, new Vector4(0.1f, -0.35f, 0.05f, 0));
                    Set(u, u.Bone("chest"), ClipChannel.LocalScale, new Vector4(1.3f, 1, 0.7f, 0));
                    // The shift is given in world space, so the local value depends on the
                    // parents' placement, including scales set just before. It is therefore read
                    // back from the bone instead of being worked out here.
                    u.Bone("head").Position += new Vector3(0, 0.2f, 0);
                    Remember(u, u.Bone("head"), ClipChannel.LocalPosition);
                });
                Frame(units, 3);
                break;
            case "a bone reparented":
                // With worldPositionStays false the local values stay as they are, so nothing
                // needs remembering; only the chain of parents that gives the world placement
                // changes.
                Script(units, meddler, () => u.Bone("forearm_l").SetParent(u.Bone("hips"), worldPositionStays: false));
                Frame(units, 3);
                break;
            case "a top bone made a root":
                Script(units, meddler, () =>
                {
                    u.Bone("root").SetParent(null);
                    // Leaving the parent can change the local values, so all channels are read
                    // back as the script's values for this frame.
                    foreach (var channel in Enum.GetValues<ClipChannel>()) Remember(u, u.Bone("root"), channel);
                });
                Frame(units, 3);
                break;
            case "a bone destroyed":
                // The removal is queued until after the palettes are made, so this frame's palette
                // still includes the bone. That is why Check compares it with the pose the taker
                // recorded, not with one read after the frame.
                Script(units, meddler, () => SceneObject.Destroy(u.Bone("forearm_r").SceneObject));
                Frame(units, 3);
                break;
            case "a bone destroyed at once":
                // Here the bone is gone before the frame's palette is made, unlike with the queued
                // removal above.
                Script(units, meddler, () => SceneObject.DestroyImmediate(u.Bone("upperarm_r").SceneObject));
                Frame(units, 3);
                break;
            case "a unit cloned while it plays":
            {
                var copy = new Watched(SceneObject.Clone(u.Unit));
                foreach (var (bone, twin) in u.Body.Bones.Zip(copy.Body.Bones))
                {
                    // The copy must own its bones, start in the pose the source holds, and have
                    // them at the same paths under its own root. A bone still pointing into the
                    // source would fail one of these checks.
                    Assert.NotSame(bone, twin);
                    AssertClose(bone!.LocalRotation, twin!.LocalRotation, twin.SceneObject.Name);
                    AssertClose(bone.LocalPosition, twin.LocalPosition, twin.SceneObject.Name);
                    Assert.Same(twin, copy.Unit.FindChild(Path(copy.Unit, twin))!.Transform);
                }
                units.Add(copy);
                Frame(units, 3);
                copy.Player.CrossFade("walk", 0.1f);
                Script(units, meddler, () => Set(copy, copy.Bone("head"), ClipChannel.LocalScale, new Vector4(2, 2, 2, 0)));
                Frame(units, 8);
                // The copy's head was scaled while both units ran; the source must not have picked
                // that up.
                Assert.Equal(Vector3.One, u.Bone("head").LocalScale);
                break;
            }
            case "a unit moved and turned":
                Script(units, meddler, () =>
                {
                    // Only the unit itself moves, so the bones' local values still have to match
                    // the clips while their world placements follow the unit.
                    u.Unit.Transform.Position = new Vector3(4, 0, -3);
                    u.Unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
                });
                Frame(units, 3);
                break;
            case "a clip stopped, then a bone turned":
                u.Player.Stop();
                Frame(units, 1);
                // With the player stopped no clip takes the rotation back, so it must hold through
                // the frames that follow.
                Script(units, meddler, () => Set(u, u.Bone("spine"), ClipChannel.LocalRotation, Rotation(0.2f, 0, 0)));
                Frame(units, 3);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(@case), @case, null);
        }
    }

    private static Vector4 Rotation(float yaw, float pitch, float roll) => Value(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll));

    private static Vector4 Value(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>A script's write in the frame's per-frame callbacks, after the clips, then that frame checked.</summary>
    private void Script(List<Watched> units, FrameMeddler meddler, Action act)
    {
        meddler.Act = act;
        Frame(units, 1);
    }

    /// <summary>
    /// Position and scale use X, Y and Z and ignore W. Remember then reads the bone back, so the
    /// expected value is what the transform holds after the write, not the raw argument.
    /// </summary>
    private static void Set(Watched u, Transform bone, ClipChannel channel, Vector4 value)
    {
        switch (channel)
        {
            case ClipChannel.LocalPosition: bone.LocalPosition = new Vector3(value.X, value.Y, value.Z); break;
            case ClipChannel.LocalScale: bone.LocalScale = new Vector3(value.X, value.Y, value.Z); break;
            default: bone.LocalRotation = new Quaternion(value.X, value.Y, value.Z, value.W); break;
        }
        Remember(u, bone, channel);
    }

    /// <summary>A script's value stands for the frame it was written in, and after it until a clip drives that value again.</summary>
    private static void Remember(Watched u, Transform bone, ClipChannel channel) => u.Scripted[(bone, channel)] = Read(bone, channel);

    /// <summary>
    /// Brings the channels into one shape so that they can share dictionaries and one comparison.
    /// Position and scale get W = 0, which adds nothing to the distance.
    /// </summary>
    private static Vector4 Read(Transform bone, ClipChannel channel) => channel switch
    {
        ClipChannel.LocalPosition => new Vector4(bone.LocalPosition, 0),
        ClipChannel.LocalScale => new Vector4(bone.LocalScale, 0),
        _ => Value(bone.LocalRotation),
    };

    /// <summary>
    /// Checking after each single frame, not after the whole run, catches a pose that is wrong for
    /// one frame only and keeps Last in step.
    /// </summary>
    private void Frame(List<Watched> units, int count)
    {
        for (var f = 0; f < count; f++)
        {
            _rt.Frames(1);
            foreach (var u in units) Check(u);
        }
    }

    /// <summary>Checks the unit's bones against its clips, the scripts' values and what they held before; then takes what they hold now.</summary>
    private static void Check(Watched u)
    {
        // Must be read before Driven is called, because Driven clears Sampled.
        var sampledByHand = u.Sampled is not null;
        var driven = Driven(u);
        foreach (var bone in u.Body.Bones)
        {
            if (bone is null || !bone.SceneObject.IsAlive) continue;
            foreach (var channel in Enum.GetValues<ClipChannel>())
            {
                var key = (bone, channel);
                var got = Read(bone, channel);
                // A script's write comes after the clips, so it has first claim, then the clips'
                // blend, then the value expected last time. A bone seen for the first time with
                // none of these is compared with itself, which only sets its starting value.
                var want = u.Scripted.TryGetValue(key, out var set) ? set
                    : driven.TryGetValue(key, out var pose) ? pose
                    : u.Last.GetValueOrDefault(key, got);
                AssertClose(want, got, $"{bone.SceneObject.Name} {channel}");
                // Keeps the expected value and not the one read, so small errors cannot pass by
                // creeping a little further each frame.
                u.Last[key] = want;
            }
            AssertWorldPlacement(bone);
        }
        u.Scripted.Clear();
        // After a sample by hand no frame has run and the taker's pose is out of date, so the pose
        // is taken now. Otherwise the taker's is used, as it dates from the moment the palettes
        // were made.
        SkinnedPose.AssertPaletteIs(sampledByHand ? SkinnedPose.Of(u.Body) : u.Taker.Pose, u.Body);
    }

    /// <summary>Per bone and value the clips drive, the value their states blend to: each clip by its share of the weight so far.</summary>
    private static Dictionary<(Transform, ClipChannel), Vector4> Driven(Watched u)
    {
        // The positional pattern matches only when Sampled has a value; that clip then counts
        // alone with weight 1. Otherwise the enabled states with a weight above 0 contribute, in
        // the player's order.
        var contributions = u.Sampled is var (name, at)
            ? [(u.Player[name]!.Clip, at, 1f)]
            : u.Player.States.Where(s => s.Enabled && s.Weight > 0).Select(s => (s.Clip, s.Time, s.Weight)).ToList();
        u.Sampled = null;
        var pose = new Dictionary<(Transform, ClipChannel), (Vector4 Value, float Total)>();
        foreach (var (clip, time, weight) in contributions)
        {
            foreach (var track in clip.Tracks)
            {
                // A path that finds nothing is stored as null too, so it is not searched for again
                // even if such an object turns up later.
                if (!u.Targets.TryGetValue(track, out var target))
                    u.Targets[track] = target = track.Path.Length == 0 ? u.Unit : u.Unit.FindChild(track.Path);
                if (target is null || !target.IsAlive) continue;
                var value = KeyValue(track, time);
                var key = (target.Transform, track.Channel);
                if (!pose.TryGetValue(key, out var sofar)) pose[key] = (value, weight);
                else
                {
                    // Each new clip gets its part of the weight gathered so far. Weights 0.5, 0.25
                    // and 0.25 give shares of 1/3 and then 1/4, which leaves the clips at 0.5,
                    // 0.25 and 0.25 of the result. Weights need not add up to 1: a single clip at
                    // 0.3 still gives its full value. With three or more rotations the order
                    // matters, since Slerp is applied pair by pair.
                    var share = weight / (sofar.Total + weight);
                    var blended = track.Channel == ClipChannel.LocalRotation ? Slerp(sofar.Value, value, share) : Vector4.Lerp(sofar.Value, value, share);
                    pose[key] = (blended, sofar.Total + weight);
                }
            }
        }
        return pose.ToDictionary(p => p.Key, p => p.Key.Item2 == ClipChannel.LocalRotation ? Value(Quaternion.Normalize(Quat(p.Value.Value))) : p.Value.Value);
    }

    /// <summary>The track's value at a time, from its keys: the end keys outside them, interpolated between.</summary>
    private static Vector4 KeyValue(ClipTrack track, float time)
    {
        // Needs at least one key, with the keys in rising time order. A track with one key returns
        // its value at any time, since one of the two end checks below applies.
        var keys = track.Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // The time now lies strictly between the first and last key, so the search stops inside
        // the list. With keys at 0.2 and 0.6, a time of 0.3 gives f = 0.1 / 0.4 = 0.25.
        var i = 1;
        while (keys[i].Time < time) i++;
        var (a, b) = (keys[i - 1], keys[i]);
        var f = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
        return track.Channel == ClipChannel.LocalRotation ? Slerp(a.Value, b.Value, f) : Vector4.Lerp(a.Value, b.Value, f);
    }

    private static Quaternion Quat(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 Slerp(Vector4 a, Vector4 b, float share) => Value(Quaternion.Slerp(Quat(a), Quat(b), share));

    /// <summary>The bone's world answers are its chain of local placements composed, read through each transform's own answers.</summary>
    private static void AssertWorldPlacement(Transform bone)
    {
        var world = Matrix4x4.Identity;
        var rotation = Quaternion.Identity;
        for (var t = bone; t is not null; t = t.Parent)
        {
            // System.Numerics multiplies row vectors, so the child's matrix stands on the left and
            // each parent is appended on the right, with scale before rotation before translation.
            // The climb goes past the unit up to the scene root.
            world *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            // Rotation is composed separately because uneven scales in the chain can skew the
            // matrix, and a rotation could not be read back from it. For quaternions the parent
            // stands on the left.
            rotation = t.LocalRotation * rotation;
        }
        AssertClose(new Vector4(world.Translation, 0), new Vector4(bone.Position, 0), bone.SceneObject.Name + " position");
        AssertClose(rotation, bone.Rotation, bone.SceneObject.Name + " rotation");
        var children = bone.SceneObject.Children;
        // The scene object's child list and the transform's must agree in count and order, which
        // reparenting or destroying a bone could upset.
        Assert.Equal(children.Count, bone.ChildCount);
        for (var i = 0; i < children.Count; i++) Assert.Same(children[i].Transform, bone.GetChild(i));
    }

    private static string Path(SceneObject root, Transform bone)
    {
        var names = new List<string>();
        // Climbs from the bone and stops below the root, whose name is left out, giving the form
        // FindChild takes. The bone must lie under the root, or the climb runs off the top of the
        // hierarchy.
        for (var o = bone.SceneObject; !ReferenceEquals(o, root); o = o.Parent!) names.Insert(0, o.Name);
        return string.Join('/', names);
    }

    /// <summary>
    /// Compares components, so the sign has to match as well: q and -q are the same turn but lie 2
    /// apart here.
    /// </summary>
    private static void AssertClose(Quaternion want, Quaternion got, string what) => AssertClose(Value(want), Value(got), what);

    private static void AssertClose(Vector3 want, Vector3 got, string what) => AssertClose(new Vector4(want, 0), new Vector4(got, 0), what);

    private static void AssertClose(Vector4 want, Vector4 got, string what) =>
        Assert.True(Vector4.Distance(want, got) <= Tolerance, $"{what}: {got} where {want} was due");
}
