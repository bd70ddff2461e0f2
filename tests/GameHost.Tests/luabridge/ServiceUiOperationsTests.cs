/*
 * Exercises the script-facing operations for rectangles, colours, clip playback, fades, particle
 * textures, pointer hits and object paths. Each test builds its own small scene in a host with a
 * 400 by 400 screen, calls the operation, and where time matters steps the host with Frames. The
 * clip tests share Animated, which puts the player on a child called "model" below the named
 * object. The clip name list and the hit results are static on CSForLuaInterface, so they outlive
 * a single call.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Scene;
using Engine.Tests;
using Engine.UI;
using GameHost.Service;
using GameHost.UI;

namespace GameHost.Tests.LuaBridge;

/// <summary>The script service's UI, animation and debug operations.</summary>
public sealed class ServiceUiOperationsTests : IDisposable
{
    private readonly HostFixture _host = new(width: 400, height: 400);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Rectangles_take_the_last_two_arguments_as_size() =>
        Assert.Equal(new Rect(10, 20, 30, 40), CSForLuaInterface.TransformRect(10, 20, 30, 40));

    /// <summary>
    /// Six digits give an opaque colour and eight add alpha, so 80 in hex becomes 128 / 255. Text
    /// that cannot be parsed, such as five digits, gives zero in all four channels, alpha included.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1, 0, 0, 1)]
    [InlineData("#00FF0080", 0, 1, 0, 128 / 255f)]
    [InlineData("#fff", 1, 1, 1, 1)]
    [InlineData("yellow", 1, 1, 0, 1)]
    [InlineData("not a colour", 0, 0, 0, 0)]
    [InlineData("#12345", 0, 0, 0, 0)]
    public void Html_colours(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), CSForLuaInterface.GetColorByString(text));

    private static ClipPlayer Animated(string name, params (string Clip, float Length)[] clips)
    {
        var obj = new SceneObject(name);
        var child = new SceneObject("model");
        child.SetParent(obj, false);
        var player = child.AddComponent<ClipPlayer>();
        foreach (var (clip, length) in clips)
        {
            var motion = new MotionClip(clip);
            // The empty path addresses the player's own object. Its position runs from zero to one
            // over the clip's length, so a sampled position shows directly how far into the clip
            // the pose is.
            motion.AddTrack("", ClipChannel.LocalPosition).Key(0, Vector3.Zero).Key(length, Vector3.One);
            player.AddClip(motion, clip);
        }
        return player;
    }

    /// <summary>
    /// A clip of 0.15 seconds fades for half its length, 0.075, while one of 2 seconds fades for a
    /// tenth, 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.075f)]
    [InlineData(2f, 0.2f)]
    public void Cross_fades_last_half_a_short_clip_or_a_tenth_of_a_long_one(float length, float fade)
    {
        var player = Animated("unit", ("idle", 5f), ("run", length));
        player.Play("idle");
        CSForLuaInterface.AnimationCrossFade(player, "run");
        // Halfway through the fade the new clip should carry about half the weight.
        _host.Frames(1, fade / 2);
        Assert.InRange(player["run"]!.Weight, 0.4f, 0.6f);
        // The extra millisecond carries the time past the end of the fade, so float rounding
        // cannot leave the weight just short of 1.
        _host.Frames(1, fade / 2 + 0.001f);
        Assert.Equal(1f, player["run"]!.Weight, 0.01f);
    }

    [Fact]
    public void A_cross_fade_to_a_missing_state_does_nothing_and_the_rated_form_logs_two_lines()
    {
        var player = Animated("unit", ("idle", 1f));
        player.Play("idle");
        using var log = new LogCapture();
        CSForLuaInterface.AnimationCrossFade(player, "none");
        Assert.Empty(log.Lines);
        Assert.Equal("idle", CSForLuaInterface.GetPlayAnimationName(player));
        // Passing a third argument makes a missing state an error. The message names "model",
        // since the player sits on that child and not on "unit".
        CSForLuaInterface.AnimationCrossFade(player, "none", 0.5f);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error));
        Assert.Contains(log.Lines, l => l.Text == "AnimationCrossFade error ! rootName:model,animName:none");
    }

    [Fact]
    public void Clip_lengths_samples_and_the_guide_clips()
    {
        var player = Animated("guide", ("e_ui_handslide_02animation", 1.5f));
        var root = player.SceneObject.Parent!;
        // The lookup starts at the parent and still finds the player on its child. A missing clip
        // and an object without a player both answer -1 instead of throwing.
        Assert.Equal(1.5f, CSForLuaInterface.GetAnimationTime(root, "e_ui_handslide_02animation"));
        Assert.Equal(-1, CSForLuaInterface.GetAnimationTime(root, "none"));
        Assert.Equal(-1, CSForLuaInterface.GetAnimationTime(new SceneObject("plain"), "x"));
        CSForLuaInterface.SetAnimSampleEnd(root, "e_ui_handslide_02animation");
        Assert.Equal(Vector3.One, player.Transform.LocalPosition);
        // 0.75 is half of the 1.5 second clip, so each coordinate lands on 0.5.
        CSForLuaInterface.SetAnimSample(root, "e_ui_handslide_02animation", 0.75f);
        Assert.Equal(new Vector3(0.5f), player.Transform.LocalPosition);

        // The list is static and may have been filled earlier, so it is emptied to show that an
        // index throws until InitEffectAnimation has run.
        CSForLuaInterface.nameList.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => CSForLuaInterface.PlayEffectAnimationByIndex(player, 1));
        CSForLuaInterface.InitEffectAnimation(null);
        // Index 2 reaches the clip with 02 in its name and returns that clip's length; index 4 is
        // out of range even after the list is filled.
        Assert.Equal(1.5f, CSForLuaInterface.PlayEffectAnimationByIndex(player, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => CSForLuaInterface.PlayEffectAnimationByIndex(player, 4));
    }

    [Fact]
    public void Fading_in_activates_the_object_and_ends_opaque_black_after_a_second()
    {
        var obj = new SceneObject("fade");
        obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        // Starting inactive makes the later ActiveSelf check prove that the fade itself switched
        // the object on.
        obj.SetActive(false);
        CSForLuaInterface.FadeInOut(obj, false, true);
        Assert.True(obj.ActiveSelf);
        // The transparent start colour is set during the call, before a frame has run.
        Assert.Equal(new Color(0, 0, 0, 0), image.Color);
        // 61 steps of a sixtieth come to slightly more than a second, so the fade is over even if
        // the summed steps round down.
        _host.Frames(61, 1f / 60);
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
    }

    [Fact]
    public void A_swapped_particle_texture_stays_while_the_system_runs_and_other_systems_keep_theirs()
    {
        var template = new Engine.Rendering.Material(Engine.Rendering.Material.UnlitTransparentShader);
        Engine.Rendering.ParticleSystem System(string name)
        {
            var obj = new SceneObject(name);
            var ps = obj.AddComponent<Engine.Rendering.ParticleSystem>();
            // Both systems start from one shared material, so a texture written straight into it
            // would show up on the other system too.
            ps.material = template;
            return ps;
        }
        var swapped = System("spark");
        var plain = System("smoke");
        _host.Frames(1);
        var texture = new Engine.Rendering.Texture2D(2, 2);
        CSForLuaInterface.SetParticleMaterialTexture(swapped.SceneObject, "_MainTex", texture);
        // Several frames run after the swap to show that the running system does not go back to
        // its template.
        _host.Frames(10);
        Assert.Same(texture, swapped.SharedMaterial!.GetTexture("_MainTex"));
        Assert.Same(template, plain.SharedMaterial);
        Assert.Null(template.GetTexture("_MainTex"));
    }

    [Fact]
    public void Click_on_ui_ignores_the_named_elements()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        foreach (var name in new[] { "panel", "mask" })
        {
            var obj = new SceneObject(name);
            obj.SetParent(canvas, false);
            // Both squares are centred on the 400 by 400 screen, so the pointer at (200, 200) lies
            // over "panel" and "mask" at once.
            obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            obj.AddComponent<Image>();
        }
        ((Engine.HeadlessBackend)_host.Runtime.Backend).Feed(i => i.SetMousePosition(new Vector2(200, 200)));
        _host.Frames(1);
        Assert.True(CSForLuaInterface.IsClickOnUI());
        Assert.True(CSForLuaInterface.IsClickOnUI(new List<string>()));
        // Ignoring one element is not enough while the other still lies under the pointer.
        Assert.True(CSForLuaInterface.IsClickOnUI(["mask"]));
        Assert.False(CSForLuaInterface.IsClickOnUI(["mask", "panel"]));
        // The shared hit list must be empty again after the calls, so no hits are carried over.
        Assert.Empty(CSForLuaInterface.results);
    }

    [Fact]
    public void Parent_paths_and_follow_components()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a, false);
        // The path is built from the parent's name and the given leaf; the object's own name "b"
        // does not appear.
        Assert.Equal("a/leaf", CSForLuaInterface.GetParentPath(b, "leaf"));
        CSForLuaInterface.AddUIFollow(b);
        // A repeated call must not add a second component, and the null call further down must
        // pass without throwing.
        CSForLuaInterface.AddUIFollow(b);
        Assert.Single(b.GetComponents<UIFollowControl>());
        CSForLuaInterface.AddUIFollow(null);
    }
}
