using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework.Settings;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample battle with the sample effects, run through the main script state in a real window: a glow
/// over a unit's head while it lasts, a damage number over a unit that rises and is gone after its time, a
/// health board's fill on the board canvas shrinking after a hit, and a trap with its looping ring.
/// </summary>
public sealed class BattleEffectsWindowTests
{
    private const int Width = 540;
    private const int Height = 960;
    private const float Step = 1f / 60f;
    private static readonly string[] ArtBundles =
    [
        "main/hero_red.asb", "main/hero_blue.asb", "main/sword.asb", "main/arrow.asb", "main/crate.asb", "allinone/xvshader.asb",
        "allinone/roleextex.asb", "allinone/drawtipline.asb", "main/fx_glow.asb", "main/fx_hit.asb", "main/fx_ring.asb", "main/battletext_red.asb",
    ];

    [Fact]
    public void Effects_texts_boards_and_a_trap_show_over_the_sample_battle()
    {
        using var temp = new TempFolder();
        var (package, persistent, scriptFolder, art, scripts) = SampleBattleScene.Package(temp, ArtBundles);

        using var launch = new WindowLaunch("battle effects test", temp, package, persistent, Width, Height);
        var runtime = launch.Runtime;
        try
        {
            SampleBattleScene.Mount(runtime, scriptFolder, art, scripts);
            var camera = SampleBattleScene.Camera();
            foreach (var node in new[] { "_effects", "_dynamicobjects", "_trick", "_monster", "_camera", "_light" }) _ = new SceneObject(node);

            var lua = LuaManager.Instance!;
            lua.Init();
            SampleBattleScene.Until(runtime, () => lua.loop is not null);
            lua.lua!.DoString("""
                SampleBattle = require 'Battle/SampleBattle'
                SampleEffects = require 'Battle/SampleEffects'
                SampleBattle.Start()
                """);
            // The scene binds its registry (overlay cameras, board canvas) before the units' models arrive.
            Battle.Instance().SetBattleNodeRef(camera, default(ScriptTable), default(ScriptTable));
            lua.lua.DoString("SampleEffects.Configure(); SampleEffects.PlaceTrap()");
            var render = Battle.Instance().RenderManager!;
            SampleBattleScene.Until(runtime, () => render.renderActors.Count == 4 && render.renderActors.Values.All(v => v.thisSceneObject is not null)
                && render.renderTricks.TryGetValue(1001, out var t) && t.comEffect?.GetEffectObj(903) is not null);

            // The health bar the scripts would hang on unit 1's board: a filled image, full.
            var board = render.GetRenderBoard(1)!;
            var bar = new SceneObject("hp");
            board.AddSceneObject(bar);
            var fill = bar.AddComponent<Image>();
            fill.Color = new Color(0.1f, 0.95f, 0.2f);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 1;
            fill.RectTransform.SizeDelta = new Vector2(160, 24);
            fill.RectTransform.AnchoredPosition = new Vector2(0, -40);
            for (var i = 0; i < 30; i++) runtime.Step(Step);

            var glowAt = camera.WorldToScreenPoint(render.renderActors[4].GetPosition() + new Vector3(0, 2.6f, 0));
            var before = Shot(launch, "before.png");
            var barBox = BarBox(board, fill, render);
            Assert.True(before.Count(barBox, IsGreen) > barBox.Area / 2, $"the full bar is not drawn in {barBox}");
            Assert.True(before.Count(Around(glowAt, 30), IsGlow) < 5, "a glow is there before it was played");

            // The trap's ring loops around it.
            var trapAt = camera.WorldToScreenPoint(new Vector3(0, 0.3f, -1.5f));
            var ring = render.renderTricks[1001].comEffect!.GetEffectObj(903)!.GetComponent<ParticleSystem>()!;
            Assert.True(before.Count(Around(trapAt, 70), IsCyan) > 30, $"no ring around the trap ({ring.ParticleCount} rings alive)");

            lua.lua.DoString("SampleEffects.Glow(4); SampleEffects.Hit(3, 123)");
            for (var i = 0; i < 15; i++) runtime.Step(Step);
            var early = Shot(launch, "early.png");
            for (var i = 0; i < 30; i++) runtime.Step(Step);
            var later = Shot(launch, "later.png");

            Assert.True(later.Count(Around(glowAt, 40), IsGlow) > 20, "no glow over unit 4's head after it started");
            var textColumn = camera.WorldToScreenPoint(render.renderActors[3].GetPosition());
            var textBand = new Box((int)textColumn.X - 70, (int)textColumn.Y - 60, (int)textColumn.X + 70, Height - 1);
            var (earlyCount, earlyY) = early.Centroid(textBand, IsTextRed);
            var (laterCount, laterY) = later.Centroid(textBand, IsTextRed);
            Assert.True(earlyCount > 40 && laterCount > 40, $"the damage number is missing ({earlyCount}, {laterCount} red pixels)");
            Assert.True(laterY > earlyY + 20, $"the damage number does not rise: {earlyY:F0} -> {laterY:F0}");
            Assert.True(later.Count(Around(trapAt, 70), IsCyan) > 30, "the ring stopped looping");

            // The hit takes the bar down to a quarter.
            fill.FillAmount = 0.25f;
            for (var i = 0; i < 60; i++) runtime.Step(Step);
            var gone = Shot(launch, "gone.png");
            var right = barBox with { X0 = barBox.X0 + (barBox.X1 - barBox.X0) / 2 };
            var left = barBox with { X1 = barBox.X0 + (barBox.X1 - barBox.X0) / 5 };
            Assert.True(gone.Count(right, IsGreen) < right.Area / 20, "the right half of the bar is still filled");
            Assert.True(gone.Count(left, IsGreen) > left.Area / 2, "the bar's first quarter is not filled");
            // 1.75 s on: the glow's 1.5 s are over and its particles cleared; the text's 1.2 s too.
            Assert.True(gone.Count(Around(glowAt, 40), IsGlow) < 5, "the glow outlived its lifetime");
            Assert.True(gone.Count(textBand, IsTextRed) < 10, "the damage number outlived its time");
            Assert.Empty(render.renderNoIdList);
        }
        finally
        {
            LuaManager.Instance?.Close();
            PlatformHelper.ScriptPersistentPath = string.Empty;
        }
    }

    private static bool IsGreen(Color c) => c.g > 0.6f && c.r < 0.4f && c.b < 0.45f;

    private static bool IsGlow(Color c) => c.r > 0.55f && c.g > 0.45f && c.b < c.g - 0.15f;

    private static bool IsCyan(Color c) => c.b > 0.4f && c.g > 0.35f && c.r < c.b - 0.15f;

    private static bool IsTextRed(Color c) => c.r > 0.55f && c.g < 0.35f && c.b < 0.35f;

    private static Box Around(Vector3 screen, int half) => new((int)screen.X - half, (int)screen.Y - half, (int)screen.X + half, (int)screen.Y + half);

    /// <summary>The bar's screen rectangle, by the board camera's view of its world corners.</summary>
    private static Box BarBox(RenderBoard board, Image bar, RenderManager render)
    {
        var overlay = Battle.Instance().sceneinfor!.battleBloodCamera!;
        var rect = bar.RectTransform.Rect;
        var t = bar.Transform;
        var a = overlay.WorldToScreenPoint(t.TransformPoint(new Vector3(rect.xMin, rect.yMin, 0)));
        var b = overlay.WorldToScreenPoint(t.TransformPoint(new Vector3(rect.xMax, rect.yMax, 0)));
        // A pixel in from each edge, past the anti-aliased border.
        return new Box((int)MathF.Min(a.X, b.X) + 2, (int)MathF.Min(a.Y, b.Y) + 2, (int)MathF.Max(a.X, b.X) - 2, (int)MathF.Max(a.Y, b.Y) - 2);
    }

    private static Picture Shot(WindowLaunch launch, string name) => new(launch.Shot(name));

    /// <summary>A rectangle of screen pixels, bottom-left origin, edges included.</summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public int Area => Math.Max(0, X1 - X0 + 1) * Math.Max(0, Y1 - Y0 + 1);
    }

    /// <summary>A screenshot addressed in the engine's screen points (origin bottom-left).</summary>
    private sealed class Picture(ImageResult image)
    {
        private Color At(int x, int y) => WindowPixels.Pixel(image, x, y);

        public int Count(Box box, Func<Color, bool> matches) => Centroid(box, matches).Count;

        /// <summary>How many pixels of the box match, and their mean height.</summary>
        public (int Count, float Y) Centroid(Box box, Func<Color, bool> matches)
        {
            var count = 0;
            double sumY = 0;
            for (var y = Math.Max(0, box.Y0); y <= Math.Min(image.Height - 1, box.Y1); y++)
                for (var x = Math.Max(0, box.X0); x <= Math.Min(image.Width - 1, box.X1); x++)
                {
                    if (!matches(At(x, y))) continue;
                    count++;
                    sumY += y;
                }
            return (count, count == 0 ? 0 : (float)(sumY / count));
        }
    }
}
