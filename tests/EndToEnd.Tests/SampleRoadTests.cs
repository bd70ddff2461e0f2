using Desktop;
using Engine.Animation;
using Engine.Audio;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.Framework.Audio;
using GameHost.LuaBridge;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's road headless in this process, watched after every frame: the lobby's music plays and
/// stops for each battle, the player's mute silences the mixed output, the first battle is at midday and the
/// second at dusk, and every render command the sample battle sends is dispatched and does what it asks.
/// </summary>
public sealed class SampleRoadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int TrapId = 1001;
    private const int TrapGlow = 103;
    private const int Burst = 3001;
    private const int Whirl = 2900;
    private const int Lead = 1;

    // The codes whose effect the road shows, with what each stands for.
    private static readonly (int Code, string What)[] Commands =
    [
        (RenderEventType.ShowArrow, "aiming line"), (RenderEventType.JumpTo, "jump"), (RenderEventType.PlaySceneEffect, "scene effect"),
        (RenderEventType.DoTrickAction, "trap action"), (RenderEventType.ChageMainCameraAnimation, "camera clip"),
        (RenderEventType.ChangeCameraPosition, "camera move"), (RenderEventType.ResetCameraPosition, "camera reset"),
        (RenderEventType.AutoDestroyTraceMissile, "homing arrow"), (RenderEventType.SetMissileCicle, "circling skill"),
    ];

    // The clips a battle plays through the audio manager: its effects' sounds and the result's jingle.
    private static readonly string[] Sounds = ["hit", "arrow", "trap", "jingle"];

    /// <summary>What the result screen showed: each text of its rolling line, and its spinner's turns.</summary>
    private sealed class ResultSeen
    {
        public readonly List<string> Lines = new();
        public readonly HashSet<float> SpinnerAngles = new();
    }

    private sealed class Seen
    {
        public readonly HashSet<string> Acted = new();
        public readonly Dictionary<int, int> Dispatched = new();
        public int Failed;
        public string? LightMap;
        public readonly ResultSeen Result = new();
    }

    [Fact]
    public void The_road_plays_its_music_lights_its_battles_and_acts_on_every_command_it_sends()
    {
        using var temp = new TempFolder();
        // This launch's own lines only: window tests and other in-process launches run beside it.
        using var log = new Engine.Tests.LogCapture(ownFlowOnly: true);
        IEnumerable<string> Errors() => log.Lines
            .Where(l => l.Type is LogType.Error or LogType.Exception && !l.Text.StartsWith("Unhandle graphicsDeviceVendor", StringComparison.Ordinal)
                        && !l.Text.StartsWith("SystemInfo.deviceModel:", StringComparison.Ordinal))
            .Select(l => l.Text);
        using var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = GameHostProcess.SamplePackage,
            PersistentFolder = temp["persistent"],
            Headless = true,
        }, out var error);
        Assert.True(launch is not null, error);
        var runtime = launch.Runtime;
        var mixed = Assert.IsType<NullAudioOutput>(runtime.Audio.Output);

        var battles = new List<Seen>();
        RenderManager? current = null;
        int? lobbyAt = null, battleAt = null, backAt = null;
        var musicInLobby = false;
        var musicInBattle = false;
        bool? mutedSilent = null, unmutedHeard = null;
        var frame = 0;
        void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                launch.Run(1);
                frame++;
                Watch();
            }
        }
        void Watch()
        {
            var game = Game.Instance!;
            var music = AudioManager.Instance?.curBackgroundAudioInfo;
            var playing = music is { state: AudioManager.AuidoPlayState.play };
            if (game.LuaGameProcedure == "Lobby")
            {
                lobbyAt ??= frame;
                if (battleAt is not null) backAt ??= frame;
                musicInLobby |= playing && music!.audioName == "lobby_theme";
            }
            var render = Battle.IsEnterBattle ? Battle.Instance().RenderManager : null;
            if (render is null) return;
            if (!ReferenceEquals(render, current))
            {
                current = render;
                battles.Add(new Seen());
            }
            var seen = battles[^1];
            if (Battle.Instance().IsBattleStart)
            {
                battleAt ??= frame;
                // Half a second in, the music has had its fade-out.
                musicInBattle |= frame > battleAt + 30 && battles.Count == 1 && music is not null;
                seen.LightMap ??= runtime.Rendering.LightMaps.FirstOrDefault()?.ColorTexture?.Name;
                if (battles.Count > 1) seen.LightMap = runtime.Rendering.LightMaps.FirstOrDefault()?.ColorTexture?.Name;
            }
            foreach (var (code, count) in render.DispatchedByCode) seen.Dispatched[code] = Math.Max(seen.Dispatched.GetValueOrDefault(code), count);
            seen.Failed = render.FailedCount;
            Observe(render, seen.Acted);
            if ((runtime.Scenes.Find("result_win") ?? runtime.Scenes.Find("result_lose")) is { ActiveInHierarchy: true } result)
            {
                var line = result.FindChild("panel/line")!.GetComponent<UIText>()!.Text;
                if (seen.Result.Lines.Count == 0 || seen.Result.Lines[^1] != line) seen.Result.Lines.Add(line);
                seen.Result.SpinnerAngles.Add(MathF.Round(result.FindChild("panel/spinner")!.Transform.LocalEulerAngles.Z));
            }
        }

        // The first battle and the lobby after it.
        Step(400);
        while (backAt is null && frame < 4000) Step();
        Assert.True(backAt is not null, $"the first battle did not end by frame {frame}");
        // In the lobby again, with its music faded in: heard, then silent once muted, then heard again.
        while (AudioManager.Instance?.curBackgroundAudioInfo?.state != AudioManager.AuidoPlayState.play && frame < 5000) Step();
        // Each look spans a second, a whole beat of the music's swell, so that its peaks compare.
        float Listen()
        {
            Step();
            mixed.ResetPeak();
            Step(60);
            return mixed.Peak;
        }
        var heard = Listen();
        var lua = LuaManager.Instance!.lua!;
        lua.DoString("Game.SetSound(nil, nil, true)");
        mutedSilent = Listen() == 0;
        lua.DoString("Game.SetSound(nil, nil, false)");
        unmutedHeard = Listen() > 0.02f;
        // Half the music volume (0.4 against the default 0.8) is half as loud.
        lua.DoString("Game.SetSound(0.4, nil, nil)");
        var half = Listen();
        Assert.True(MathF.Abs(half / heard - 0.5f) < 0.05f, $"music at 0.4 peaks at {half}, at 0.8 at {heard}");
        Assert.Equal("0.4", Engine.EngineRuntime.Current.Preferences.GetString("SampleGame.musicVolume", string.Empty));
        // Past its eight seconds the music goes round again (the lobby's battle is ten seconds away).
        Assert.True(frame < backAt + 490, $"the lobby's checks ran to frame {frame}, {frame - backAt} frames into the lobby");
        while (frame < backAt + 490) Step();
        var looped = Listen();
        Assert.True(looped > 0.02f && AudioManager.Instance!.backgroundAudio!.Loop, $"the music stopped at its end (peak {looped})");
        // The second battle, at once: a click on the start button reaches the scripts through its pointer-event hub.
        var start = runtime.Scenes.Find("lobby")!.FindChild("safe/start_btn")!;
        ExecuteEvents.Execute(start, new PointerEventData(runtime.UI.Events), ExecuteEvents.PointerClickHandler);
        Assert.Equal(1d, lua["Game.lobbyPresses"]);
        while (battles.Count < 2 && frame < 8000) Step();
        while (Game.Instance!.LuaGameProcedure != "Lobby" && frame < 9000) Step();

        var errors = Errors().ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
        Assert.True(musicInLobby, "the lobby's music never played");
        Assert.False(musicInBattle, "the lobby's music went on into the battle");
        Assert.True(heard > 0.02f, $"the mixed output is silent while the music plays (peak {heard})");
        Assert.True(mutedSilent, "the mixed output is not silent with the sound muted");
        Assert.True(unmutedHeard, "the music did not come back once unmuted");

        Assert.True(battles.Count >= 2, $"{battles.Count} battles by frame {frame}");
        Assert.Equal("ground_lightmap_0", battles[0].LightMap);
        Assert.Equal("lightmap_dusk_0", battles[1].LightMap);
        foreach (var (seen, n) in battles.Take(2).Select((s, i) => (s, i + 1)))
        {
            Assert.True(seen.Failed == 0, $"battle {n}: {seen.Failed} commands failed");
            // The line rolled out in well-formed pieces up to the whole mark-up; the spinner went round.
            var lines = seen.Result.Lines;
            Assert.True(lines.Count > 5, $"battle {n}: the result's line took {lines.Count} texts: {string.Join(" | ", lines)}");
            Assert.Matches(@"^<b>The (red|blue) team</b> wins after <color=#FFD24A>\d+ s</color>$", lines[^1]);
            foreach (var line in lines)
                Assert.True(Tags(line, "<b>") == Tags(line, "</b>") && Tags(line, "<color=") == Tags(line, "</color>"), $"battle {n}: ill-formed '{line}'");
            Assert.True(seen.Result.SpinnerAngles.Count >= 3, $"battle {n}: the result's spinner stood still");
            foreach (var sound in Sounds)
                Assert.True(seen.Acted.Contains("sound " + sound), $"battle {n}: the {sound} sound never played");
            foreach (var (code, what) in Commands)
            {
                Assert.True(seen.Dispatched.GetValueOrDefault(code) > 0, $"battle {n}: no {what} command ({code}) was dispatched");
                Assert.True(seen.Acted.Contains(what), $"battle {n}: the {what} command ({code}) had no effect");
            }
        }

        // Where the road stands in frames (README's figures).
        output.WriteLine($"lobby at frame {lobbyAt}, battle at {battleAt}, back at {backAt}; music peak {heard}");
        Assert.InRange(lobbyAt!.Value, 300, 400);
        Assert.InRange(battleAt!.Value - lobbyAt.Value, 600, 700);
        Assert.InRange(backAt!.Value, 2050, 2450);
    }

    private static int Tags(string text, string tag) => (text.Length - text.Replace(tag, string.Empty, StringComparison.Ordinal).Length) / tag.Length;

    [Fact]
    public void With_a_notch_the_lobby_stands_inside_the_safe_area_below_it()
    {
        using var temp = new TempFolder();
        var package = temp["package"];
        TempFolder.CopyFolder(GameHostProcess.SamplePackage, package);
        var settings = File.ReadAllText(Path.Combine(package, "activity.json"));
        Assert.Contains("\"notchTop\": 0", settings);
        File.WriteAllText(Path.Combine(package, "activity.json"), settings.Replace("\"notchTop\": 0", "\"notchTop\": 40"));
        using var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = package, PersistentFolder = temp["persistent"], Headless = true, Width = 540, Height = 1000,
        }, out var error);
        Assert.True(launch is not null, error);
        for (var frame = 0; Game.Instance!.LuaGameProcedure != "Lobby"; frame++)
        {
            Assert.True(frame < 1000, "no lobby by frame 1000");
            launch.Run(1);
        }
        launch.Run(2);
        // 540 x 1000 pixels match the width: a canvas of 1080 x 2000 units, 2 a pixel; the 40-pixel notch leaves
        // the top 80 units to it and the lobby's panel the 1920 below, the reference height.
        var lobby = launch.Runtime.Scenes.Find("lobby")!;
        var safe = lobby.FindChild("safe")!.GetComponent<RectTransform>()!;
        Assert.Equal(-80f, safe.OffsetMax.Y, 1);
        Assert.Equal(0f, safe.OffsetMin.Y, 1);
        Assert.Equal(1920f, safe.Rect.height, 1);
        // The background still fills the screen behind it.
        Assert.Equal(2000f, lobby.FindChild("bg")!.GetComponent<RectTransform>()!.Rect.height, 1);
    }

    /// <summary>What the render objects show of the commands this frame.</summary>
    private static void Observe(RenderManager render, HashSet<string> acted)
    {
        foreach (var clip in AudioManager.Instance!.clips)
            if (clip is { state: AudioManager.AuidoPlayState.play, audio: { IsPlaying: true, Clip: not null } })
                acted.Add("sound " + (clip.clipName.StartsWith("jingle", StringComparison.Ordinal) ? "jingle" : clip.clipName));
        if (GlobalInfor.Instance?.drawLine is { drag: true }) acted.Add("aiming line");
        if (render.renderActors.Values.Any(a => a.thisSceneObject is { } model && model.Transform.Position.Y > 0.3f)) acted.Add("jump");
        if (render.renderIdList.Any(e => e is RenderSceneEffect { id: Burst, thisSceneObject: not null })) acted.Add("scene effect");
        if (render.renderTricks.TryGetValue(TrapId, out var trap) && trap.comEffect?.GetEffectObj(TrapGlow) is not null) acted.Add("trap action");
        if (Camera.Main?.SceneObject.GetComponent<ClipPlayer>() is { } shots && (shots.IsPlayingClip("intro") || shots.IsPlayingClip("intro_tall"))) acted.Add("camera clip");
        if (render.renderCameras.TryGetValue(CameraType.mianCamera, out var camera) && camera.thisTransform is { } lens)
        {
            // Closing in on the last blow brings it well below its height over the lead; the reset takes it back up.
            if (camera.isOperaMode && !camera.isFollow && lens.Position.Y < 7) acted.Add("camera move");
            if (acted.Contains("camera move") && !camera.isFollow && lens.Position.Y > 10.5f) acted.Add("camera reset");
        }
        foreach (var (id, other) in render.renderOthers)
        {
            if (other.thisSceneObject is null) continue;
            if (other.isTraceAndAutoRelease && id != Whirl) acted.Add("homing arrow");
            if (other.isCircle && id == Whirl && render.renderActors.TryGetValue(Lead, out var lead) && lead.thisSceneObject is { } body
                && Math.Abs(System.Numerics.Vector3.Distance(other.GetPosition() with { Y = 0 }, body.Transform.Position with { Y = 0 }) - 1.2f) < 0.05f)
                acted.Add("circling skill");
        }
    }
}
