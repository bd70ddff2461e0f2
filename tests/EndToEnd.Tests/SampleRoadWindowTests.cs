using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using GameHost;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game as ./play starts it, in a real window in this process, its frames stepped at 60 a second
/// of game time so that both battles stand at the same place at the same time into them, each battle started
/// with the lobby's button: what the player sees of the aiming line, a homing arrow, the trap's burst and the
/// dusk of the second battle.
/// </summary>
public sealed class SampleRoadWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;
    private const float Frame = 1f / 60f;
    private const int Lead = 1;
    private const int RedArcher = 3;
    private const int Burst = 3001;
    // Into each battle, past the camera's opening sweep: where both battles' ground is compared.
    private const int GroundFrame = 200;

    [Fact]
    public void The_battles_show_the_aiming_line_a_homing_arrow_the_traps_burst_and_a_darker_ground_at_dusk()
    {
        using var temp = new TempFolder();
        using var window = new SampleWindow(temp, Width, Height);
        var runtime = window.Runtime;
        var frame = 0;
        void Until(string what, Func<bool> done, int limit)
        {
            for (; !done(); frame++)
            {
                Assert.True(frame < limit, $"{what} did not come by frame {limit}");
                runtime.Step(Frame);
            }
        }
        // A battle's start waits for its loads on workers, which these fast frames can outrun.
        void UntilLoaded(string what, Func<bool> done, int limit) =>
            frame += window.StepUntil(done, limit - frame, () => $"{what} did not come by frame {limit}");
        static RenderManager? Render() => Battle.IsEnterBattle ? Battle.Instance().RenderManager : null;
        static bool Fighting() => Render() is not null && Battle.Instance().IsBattleStart;
        var camera = () => Camera.Main!;

        // Battle one, at midday, started with the lobby's button as each battle here.
        frame += window.PressStart();
        UntilLoaded("the first battle", Fighting, 3000);
        var start = frame;
        // The camera's opening shot starts from a flatter look and tilts down onto the battle's view.
        for (var i = 0; i < 6; i++, frame++) runtime.Step(Frame);
        var opening = camera().Transform.EulerAngles.X;
        Until("the aiming line", () => frame - start >= 150 && GlobalInfor.Instance?.drawLine is { drag: true }, start + 600);
        var aimed = window.Shot();
        CheckAimingLine(aimed, Render()!, camera());
        var after = camera().Transform.EulerAngles.X;
        Assert.True(opening < after - 12, $"the camera looks down at {opening} degrees in the opening shot, at {after} after it");

        Until("the ground's moment", () => frame - start >= GroundFrame - 1, start + GroundFrame);
        var (midday, spots) = GroundShot(window.Shot(), camera());

        RenderOther? arrow = null;
        Until("a red arrow half-way", () => (arrow = HalfWay(Render()!)) is not null, start + 2400);
        CheckArrow(window.Shot(), Render()!, arrow!.OwnerId, camera());

        Until("the trap's burst", () => Render()!.renderIdList.Any(e => e is RenderSceneEffect { id: Burst, thisSceneObject: not null }), start + 2400);
        // Nine looks over its sparks' first 0.6 s, a fifteenth of a second apart (each spark's flight is its own
        // draw). How many pink pixels one look finds swings with where the sparks cross, so the check takes the
        // most that any look shows.
        var bursts = new List<ImageResult>();
        for (var look = 0; look < 9; look++)
        {
            for (var i = 0; i < 4; i++, frame++) runtime.Step(Frame);
            bursts.Add(window.Shot());
        }
        // The ground's shot, long before any unit reached the trap, shows it without the burst.
        output.WriteLine("pink pixels at the trap: " + CheckBurst(midday, bursts, camera()));

        // The result, once its line has rolled out whole.
        Until("the result's whole line", () => ResultLine(runtime) is { } line && line.EndsWith(" s</color>", StringComparison.Ordinal), start + 3000);
        CheckResult(window.Shot());

        // Battle two, at dusk: the same spots of ground at the same moment into it.
        Until("the battle's end", () => !Fighting(), start + 3000);
        frame += window.PressStart();
        UntilLoaded("the second battle", Fighting, start + 4000);
        var second = frame;
        Until("the ground's moment", () => frame - second >= GroundFrame - 1, second + GroundFrame);
        var dusk = window.Shot();
        var darker = spots.Count(s => Pixel(dusk, s).g < Pixel(midday, s).g - 0.1f);
        Assert.True(darker >= spots.Count * 4 / 5,
            $"only {darker} of {spots.Count} ground spots are darker at dusk: " +
            string.Join(", ", spots.Take(6).Select(s => $"{Pixel(midday, s)} -> {Pixel(dusk, s)}")));
    }

    private static string? ResultLine(Engine.EngineRuntime runtime) =>
        (runtime.Scenes.Find("result_win") ?? runtime.Scenes.Find("result_lose"))?.FindChild("panel/line")?.GetComponent<Engine.UI.UIText>()?.Text;

    /// <summary>
    /// The result's line under its title, in the middle of the screen: the winner in white, the time in its
    /// gold mark-up (the title above is in the panel's upper part, 400 x 220 pixels around (270, 580)).
    /// </summary>
    private static void CheckResult(ImageResult shot)
    {
        var line = new Vector3(270, 523, 0);
        var gold = Count(shot, line, 190, 30, IsGold);
        var white = Count(shot, line, 190, 30, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
        Assert.True(gold > 20 && white > 40, $"the result's line shows {white} white and {gold} gold pixels");
    }

    private static bool IsGold(Color c) => c.r > 0.85f && c.g is > 0.65f and < 0.92f && c.b < 0.5f;

    private static bool IsOrange(Color c) => c.r > 0.75f && c.g is > 0.2f and < 0.7f && c.b < 0.3f;

    private static bool IsYellow(Color c) => c.r > 0.75f && c.g > 0.65f && c.b < 0.5f;

    // The burst's pink, added over the ground: no unit, line, ring or circle has blue well above green with red high.
    private static bool IsPink(Color c) => c.r > 0.7f && c.b > 0.5f && c.b > c.g + 0.15f;

    /// <summary>The attack line's shaft, orange, along the way from the red lead toward its target.</summary>
    private static void CheckAimingLine(ImageResult shot, RenderManager render, Camera camera)
    {
        var from = render.renderActors[Lead].thisTransform!.Position;
        var line = GlobalInfor.Instance!.drawLine!;
        var to = line.positionEnd;
        var orange = 0;
        var points = 0;
        for (var t = 0.2f; t <= 0.6f; t += 0.05f)
        {
            var at = camera.WorldToScreenPoint(Vector3.Lerp(from + new Vector3(0, 1, 0), to, t));
            points++;
            if (Count(shot, at, 4, IsOrange) > 0) orange++;
        }
        Assert.True(orange >= points - 1, $"the aiming line is orange at only {orange} of {points} points from {from} to {to}");
    }

    /// <summary>A red arrow homing on a blue unit, between a third and two thirds of the way.</summary>
    private static RenderOther? HalfWay(RenderManager render)
    {
        if (!render.renderActors.TryGetValue(RedArcher, out var archer) || archer.thisTransform is null) return null;
        foreach (var other in render.renderOthers.Values)
        {
            if (other is not { isTraceAndAutoRelease: true, thisTransform: { } arrow } || other.traceTargetId < 4) continue;
            if (!render.renderActors.TryGetValue(other.traceTargetId, out var target) || target.thisTransform is null) continue;
            var (a, b, p) = (Flat(archer.thisTransform.Position), Flat(target.thisTransform.Position), Flat(arrow.Position));
            var whole = Vector2.Distance(a, b);
            var done = Vector2.Distance(a, p);
            if (whole > 3 && done > whole / 3 && done < whole * 2 / 3) return other;
        }
        return null;
    }

    private static void CheckArrow(ImageResult shot, RenderManager render, int id, Camera camera)
    {
        var arrow = render.renderOthers[id];
        var archer = Flat(render.renderActors[RedArcher].thisTransform!.Position);
        var target = Flat(render.renderActors[arrow.traceTargetId].thisTransform!.Position);
        var at = Flat(arrow.GetPosition());
        // On the way: hardly longer than the straight line from the archer to its target.
        Assert.True(Vector2.Distance(archer, at) + Vector2.Distance(at, target) < Vector2.Distance(archer, target) + 0.6f,
            $"the arrow at {at} is off the way from {archer} to {target}");
        var seen = Count(shot, camera.WorldToScreenPoint(arrow.GetPosition()), 14, IsYellow);
        Assert.True(seen > 6, $"the arrow is not drawn where it flies ({seen} yellow pixels)");
    }

    /// <summary>The burst's pink sparks over the trap, not there just before it sprang.</summary>
    private static string CheckBurst(ImageResult before, IReadOnlyList<ImageResult> burst, Camera camera)
    {
        var trap = camera.WorldToScreenPoint(new Vector3(0, 0.6f, 0));
        var was = Count(before, trap, 80, IsPink);
        var now = burst.Select(b => Count(b, trap, 80, IsPink)).ToList();
        Assert.True(was < 5, $"{was} pink pixels at the trap before it sprang");
        Assert.True(now.Max() > 40, $"only {string.Join(", ", now)} pink pixels at the trap's burst");
        return $"{was} before, {string.Join(", ", now)} in the burst";
    }

    /// <summary>The shot with the ground spots on a grid in view that show bare ground (green above red and blue).</summary>
    private static (ImageResult Shot, List<Vector3> Spots) GroundShot(ImageResult shot, Camera camera)
    {
        var spots = new List<Vector3>();
        for (var x = -14f; x <= 6; x += 2)
            for (var z = -10f; z <= 10; z += 2)
            {
                var at = camera.WorldToScreenPoint(new Vector3(x, 0, z));
                if (at.Z <= 0 || at.X < 10 || at.Y < 10 || at.X > Width - 10 || at.Y > Height - 10) continue;
                var c = Pixel(shot, at);
                if (c.g > c.r + 0.08f && c.g > c.b + 0.08f) spots.Add(at);
            }
        Assert.True(spots.Count >= 12, $"only {spots.Count} spots of bare ground in view");
        return (shot, spots);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static int Count(ImageResult shot, Vector3 centre, int half, Func<Color, bool> match) => Count(shot, centre, half, half, match);

    private static int Count(ImageResult shot, Vector3 centre, int halfX, int halfY, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)centre.Y - halfY; y <= (int)centre.Y + halfY; y++)
            for (var x = (int)centre.X - halfX; x <= (int)centre.X + halfX; x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(Pixel(shot, x, y))) n++;
        return n;
    }
}
