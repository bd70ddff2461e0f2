/*
 * Checks the bone palette of a skinned renderer against a pose that SkinnedPose works out
 * separately from bones, bind poses and transforms. The tests share one pattern: Unit builds a
 * figure with a running clip, three frames let the clip pose the bones, something is changed, and
 * the palette is compared after further frames. The theory takes its case names from Changes and
 * passes each to Apply through a FrameMeddler, with a PoseTaker supplying the pose to compare.
 * TestRuntime has to exist before any object is made, which the field initializer ensures.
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
/// A skinned renderer makes its palette as soon as a clip has posed its bones and again after the frame only if
/// something changed since; whatever changes, the palette after the frame must be the pose the scene holds then.
/// </summary>
public sealed class SkinnedPaletteTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private static SceneObject Unit(string name = "unit")
    {
        var unit = new SceneObject(name);
        // The figure goes through GLB bytes, so its bones, bind poses and clips reach the scene by
        // way of the asset path. The clip player is then found on the unit itself, while the tests
        // look for the renderer among its children.
        new ModelData("hero_red", "glb", GltfWriter.Write(SampleModels.Figure("hero_red", 0xFF0000FFu, 0x800000FFu))).Instantiate(unit);
        unit.GetComponent<ClipPlayer>()!.Play("run");
        return unit;
    }

    /// <summary>
    /// Throws when no bone has the name, so a renamed bone in the sample figure stops the test
    /// instead of leaving the change undone.
    /// </summary>
    private static Transform Bone(SkinnedMeshRenderer body, string name) => body.Bones.First(b => b!.SceneObject.Name == name)!;

    public static TheoryData<string> Changes => new()
    {
        "bone turned", "bone moved", "bone scaled", "top bone placed in the world", "renderer moved", "renderer turned",
        "unit moved", "bone reparented", "top bone made a root", "top bone put under the renderer", "bone destroyed",
        "bone destroyed at once", "renderer reparented", "bones replaced", "bind poses replaced",
    };

    /// <summary>
    /// Each name in Changes needs a case here. An unknown name throws, as a case that changed
    /// nothing would otherwise pass.
    /// </summary>
    private static void Apply(string change, SceneObject unit, SkinnedMeshRenderer body)
    {
        switch (change)
        {
            case "bone turned": Bone(body, "forearm_l").LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f); break;
            case "bone moved": Bone(body, "chest").LocalPosition += new Vector3(0, 0.3f, 0.1f); break;
            case "bone scaled": Bone(body, "hips").LocalScale = new Vector3(1.5f, 1, 0.8f); break;
            case "top bone placed in the world": Bone(body, "root").Position = new Vector3(2, 0, 1); break;
            case "renderer moved": body.Transform.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "renderer turned": body.Transform.LocalEulerAngles = new Vector3(0, 30, 0); break;
            case "unit moved": unit.Transform.LocalPosition += new Vector3(3, 0, -2); break;
            case "bone reparented": Bone(body, "forearm_l").SetParent(Bone(body, "hips"), worldPositionStays: false); break;
            case "top bone made a root": Bone(body, "root").SetParent(null); break;
            case "top bone put under the renderer": Bone(body, "root").SetParent(body.Transform); break;
            case "bone destroyed": SceneObject.Destroy(Bone(body, "forearm_r").SceneObject); break;
            case "bone destroyed at once": SceneObject.DestroyImmediate(Bone(body, "forearm_r").SceneObject); break;
            case "renderer reparented": body.SceneObject.SetParent(new SceneObject("elsewhere")); break;
            // Only the bones are reversed, so bone i now meets the bind pose of another bone and
            // the palette has to be worked out again.
            case "bones replaced": body.Bones = body.Bones.Reverse().ToArray(); break;
            // BindPoses is memory and not a sequence, so it is copied to an array before Select.
            // With row vectors, m * translation applies m first and then lifts the result by 0.2
            // in Y.
            case "bind poses replaced": body.BindPoses = body.BindPoses.ToArray().Select(m => m * Matrix4x4.CreateTranslation(0, 0.2f, 0)).ToArray(); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_clip_posed_the_bones_is_in_that_frames_palette_and_the_next(string change)
    {
        var unit = Unit();
        var body = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var meddler = new SceneObject("meddler").AddComponent<FrameMeddler>();
        var taker = new SceneObject("taker").AddComponent<PoseTaker>();
        taker.Body = body;
        _rt.Frames(3);
        // Palette and pose must already agree here, so that a later failure can be put down to the
        // change.
        SkinnedPose.AssertPaletteIs(taker.Pose, body);

        meddler.Act = () => Apply(change, unit, body);
        _rt.Frames(1);
        SkinnedPose.AssertPaletteIs(taker.Pose, body);
        // Two more frames show a palette that was right once but went stale when nothing further
        // changed.
        _rt.Frames(2);
        SkinnedPose.AssertPaletteIs(taker.Pose, body);
        AssertPaletteIsThePose(body);
    }

    [Fact]
    public void A_skeleton_two_renderers_share_is_the_pose_in_both_palettes()
    {
        var unit = Unit();
        var body = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The twin uses the same bones and bind poses but stands 0.5 higher, so its world-to-local
        // matrix differs. One palette reused for both renderers would therefore fail one of the
        // two checks.
        var twin = new SceneObject("twin").AddComponent<SkinnedMeshRenderer>();
        twin.SceneObject.SetParent(unit, worldPositionStays: false);
        twin.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        twin.Mesh = body.Mesh;
        twin.Bones = body.Bones;
        twin.BindPoses = body.BindPoses;
        var meddler = new SceneObject("meddler").AddComponent<FrameMeddler>();
        _rt.Frames(3);
        meddler.Act = () => Bone(body, "shin_l").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        _rt.Frames(1);
        AssertPaletteIsThePose(body);
        AssertPaletteIsThePose(twin);
    }

    [Fact]
    public void A_disabled_renderer_keeps_its_palette_until_it_is_enabled_again()
    {
        var unit = Unit();
        var body = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
        _rt.Frames(3);
        body.Enabled = false;
        // A copy is taken, so that rewriting the palette in place would still be noticed. The clip
        // is not stopped, only the renderer is disabled.
        var kept = body.Palette.ToArray();
        _rt.Frames(5);
        Assert.Equal(kept, body.Palette.ToArray());

        body.Enabled = true;
        _rt.Frames(1);
        AssertPaletteIsThePose(body);
    }

    [Fact]
    public void A_stopped_clip_leaves_the_palette_the_pose_while_the_unit_moves()
    {
        var unit = Unit();
        var body = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
        _rt.Frames(3);
        unit.GetComponent<ClipPlayer>()!.Stop();
        _rt.Frames(1);
        var still = body.Palette.ToArray();
        unit.Transform.LocalPosition += new Vector3(1, 0, 0);
        _rt.Frames(1);
        AssertPaletteIsThePose(body);
        // The unit carries bones and renderer alike: the 1 added to X by each bone's world matrix
        // is taken off again by the renderer's inverse. This comparison is exact, whereas
        // AssertPaletteIs allows 1e-4.
        Assert.Equal(still, body.Palette.ToArray());

        // With the clip stopped, turning a bone by hand must still reach the palette.
        Bone(body, "head").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _rt.Frames(1);
        AssertPaletteIsThePose(body);
    }

    private static void AssertPaletteIsThePose(SkinnedMeshRenderer body) => SkinnedPose.AssertPaletteIs(SkinnedPose.Of(body), body);

}
