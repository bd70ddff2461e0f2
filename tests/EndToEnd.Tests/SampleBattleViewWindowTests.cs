using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using GameHost;
using GameHost.BattleLogic;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The sample battle as ./play shows it, in a real window at the default portrait size and at a landscape one, its
/// frames stepped at 60 a second of game time: from the opening sweep to the last blow every unit standing is in
/// view with its whole bar and drawn where it stands, the aiming line stays inside the view, the view never looks
/// past the ground, and a damage number reads as one number above its unit's bar.
/// </summary>
public sealed class SampleBattleViewWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // The figures' height, up to the top of the head.
    private const float FigureHeight = 1.8f;
    private const int Edge = 3;
    private const int NumbersToRead = 3;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Every_unit_stays_in_view_over_the_ground_and_its_damage_numbers_read_whole_above_its_bar(int width, int height)
    {
        using var temp = new TempFolder();
        using var window = new SampleWindow(temp, width, height);
        static RenderManager? Render() => Battle.IsEnterBattle ? Battle.Instance().RenderManager : null;
        window.StepUntil(() => Render() is not null && Battle.Instance().IsBattleStart, 3000, () => "no battle by frame 3000");

        // Every 15 frames through the opening sweep, then every 45, until the last blow (the camera then closes in).
        var seenNumbers = new HashSet<RenderBattleText>();
        var (looks, numbers) = (0, 0);
        for (var into = 0; ; into++)
        {
            var render = Render();
            Assert.True(render is not null && into < 3000, $"the battle ended at frame {into} into it before its last blow");
            if (!Enumerable.Range(1, 3).Any(Standing) || !Enumerable.Range(4, 3).Any(Standing)) break;
            if (into >= 20 && (into < 120 ? into % 15 == 0 : into % 45 == 0))
            {
                var shot = window.Shot();
                looks++;
                CheckUnits(shot, render, $"{width}x{height}, {into} frames in");
                CheckGround(shot, $"{width}x{height}, {into} frames in");
            }
            else if ((numbers < NumbersToRead ? NewNumber(render, seenNumbers) : null) is { } number)
            {
                CheckNumber(window.Shot(), number, render, $"{width}x{height}, '{number.text}' {into} frames in");
                numbers++;
            }
            else
            {
                window.Step();
            }
        }
        output.WriteLine($"{width}x{height}: {looks} looks at the units, {numbers} numbers read");
        Assert.True(looks >= 10, $"only {looks} looks at the units before the close-up");
        Assert.True(numbers == NumbersToRead, $"only {numbers} damage numbers of two digits shown alone before the close-up");
    }

    /// <summary>A number of two digits or more shown alone, risen a few frames, that has not been read yet.</summary>
    private static RenderBattleText? NewNumber(RenderManager render, HashSet<RenderBattleText> seen)
    {
        var shown = render.renderNoIdList.OfType<RenderBattleText>().Where(t => t.isShow).ToList();
        if (shown.Count != 1 || shown[0] is not { text.Length: >= 2, curTime: > 0.08f } text || !seen.Add(text)) return null;
        return text;
    }

    private static bool Standing(int id) => LogicManager.LogicActorManager?.FindActor(id) is { isDead: false };

    /// <summary>Whether a screen point (of a camera, or of an overlay's, which keeps no depth) lies inside the view, off its edges.</summary>
    private static bool Inside(ImageResult shot, Vector3 p, bool overlay = false) =>
        (overlay || p.Z > 0) && p.X >= Edge && p.Y >= Edge && p.X <= shot.Width - 1 - Edge && p.Y <= shot.Height - 1 - Edge;

    /// <summary>Each unit standing: its feet, head and whole bar inside the view, and its figure drawn there in its team's colour.</summary>
    private static void CheckUnits(ImageResult shot, RenderManager render, string when)
    {
        var camera = Camera.Main!;
        foreach (var (id, unit) in render.renderActors)
        {
            if (!Standing(id) || unit.thisTransform is not { } body) continue;
            var feet = camera.WorldToScreenPoint(body.Position);
            var head = camera.WorldToScreenPoint(body.Position + new Vector3(0, FigureHeight, 0));
            Assert.True(Inside(shot, feet) && Inside(shot, head), $"{when}: unit {id} stands out of view (feet {feet:0}, head {head:0})");
            if (unit.renderBoard?.g?.Children.FirstOrDefault()?.GetComponent<RectTransform>() is { } bar)
            {
                var (low, high) = BarCorners(bar);
                Assert.True(Inside(shot, low, overlay: true) && Inside(shot, high, overlay: true), $"{when}: unit {id}'s bar is cut by the edge ({low:0} to {high:0})");
            }
            var red = id <= 3;
            var half = (int)MathF.Max(6, MathF.Abs(head.Y - feet.Y) / 3);
            var drawn = Count(shot, (int)MathF.Min(feet.X, head.X) - half, (int)feet.Y, (int)MathF.Max(feet.X, head.X) + half, (int)head.Y,
                c => red ? c.r > 0.25f && c.r > 1.6f * c.g && c.r > 1.6f * c.b : c.b > 0.2f && c.b > 1.3f * c.r && c.b > 1.2f * c.g);
            Assert.True(drawn > 10, $"{when}: unit {id} is not drawn where it stands ({drawn} pixels of its team's colour)");
        }
        if (GlobalInfor.Instance?.drawLine is { drag: true } line)
        {
            var (from, to) = (camera.WorldToScreenPoint(line.positionStart), camera.WorldToScreenPoint(line.positionEnd));
            Assert.True(Inside(shot, from) && Inside(shot, to), $"{when}: the aiming line runs out of view ({from:0} to {to:0})");
        }
    }

    /// <summary>The top fifth of the view shows ground, not the camera's clear colour beyond it.</summary>
    private static void CheckGround(ImageResult shot, string when)
    {
        var clear = Camera.Main!.BackgroundColor;
        var top = shot.Height / 5;
        var beyond = Count(shot, 0, shot.Height - top, shot.Width - 1, shot.Height - 1, c => Distance(c, clear) < 0.08f);
        Assert.True(beyond < shot.Width * top / 50, $"{when}: {beyond} of the top fifth's {shot.Width * top} pixels look past the ground");
    }

    /// <summary>
    /// A damage number: its glyphs close together (no gap between digits wider than half their height) and wholly
    /// above its unit's bar.
    /// </summary>
    private static void CheckNumber(ImageResult shot, RenderBattleText text, RenderManager render, string when)
    {
        var overlay = Battle.Instance().sceneinfor!.battleTextCamera!;
        var mesh = text.meshRenderer!.SceneObject.Transform;
        var corners = text.battleTextMesh!.Vertices.Select(v => overlay.WorldToScreenPoint(mesh.TransformPoint(v))).ToList();
        int x0 = (int)corners.Min(c => c.X), x1 = (int)corners.Max(c => c.X), y0 = (int)corners.Min(c => c.Y), y1 = (int)corners.Max(c => c.Y);
        var unit = render.renderActors.Values.First(a => ReferenceEquals(a.thisSceneObject, text.followSceneObject));
        if (unit.renderBoard?.g?.Children.FirstOrDefault()?.GetComponent<RectTransform>() is { } bar)
        {
            var barTop = MathF.Max(BarCorners(bar).Low.Y, BarCorners(bar).High.Y);
            Assert.True(y0 > barTop, $"{when}: the number's glyphs reach down to {y0}, into its unit's bar (its top at {barTop:0})");
        }
        // The columns and rows of the number's red ink, inside its glyphs' box.
        var columns = new List<int>();
        var (inkLow, inkHigh) = (int.MaxValue, int.MinValue);
        for (var x = x0; x <= x1; x++)
        {
            var any = false;
            for (var y = y0; y <= y1; y++)
            {
                var c = Pixel(shot, x, y);
                if (!(c.r > 0.55f && c.g < 0.35f && c.b < 0.35f)) continue;
                any = true;
                (inkLow, inkHigh) = (Math.Min(inkLow, y), Math.Max(inkHigh, y));
            }
            if (any) columns.Add(x);
        }
        Assert.True(columns.Count > 0, $"{when}: no red ink in the number's box ({x0}, {y0}) to ({x1}, {y1})");
        var widest = columns.Zip(columns.Skip(1), (a, b) => b - a - 1).DefaultIfEmpty(0).Max();
        var inkHeight = inkHigh - inkLow + 1;
        Assert.True(widest < inkHeight / 2, $"{when}: a gap of {widest} pixels between the number's glyphs, whose ink is {inkHeight} pixels high");
    }

    /// <summary>A bar's screen corners, by the board camera's view of its rectangle.</summary>
    private static (Vector3 Low, Vector3 High) BarCorners(RectTransform bar)
    {
        var overlay = Battle.Instance().sceneinfor!.battleBloodCamera!;
        var rect = bar.Rect;
        var t = bar.Transform;
        return (overlay.WorldToScreenPoint(t.TransformPoint(new Vector3(rect.xMin, rect.yMin, 0))),
            overlay.WorldToScreenPoint(t.TransformPoint(new Vector3(rect.xMax, rect.yMax, 0))));
    }

    /// <summary>The pixels of a box (corners in any order, bottom-left origin, clipped to the picture) that match.</summary>
    private static int Count(ImageResult shot, int xa, int ya, int xb, int yb, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, Math.Min(ya, yb)); y <= Math.Min(shot.Height - 1, Math.Max(ya, yb)); y++)
            for (var x = Math.Max(0, Math.Min(xa, xb)); x <= Math.Min(shot.Width - 1, Math.Max(xa, xb)); x++)
                if (match(Pixel(shot, x, y))) n++;
        return n;
    }
}
